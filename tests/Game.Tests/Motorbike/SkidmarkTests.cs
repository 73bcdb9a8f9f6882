/*
 * Checks the skid mark mesh: sections are added one at a time, and each one that continues a strip
 * becomes a quad in a fixed ring of slots. AddSkidMark only records a section and returns its
 * index, which the caller passes back to continue the strip, with -1 starting a new one. Rebuild
 * then writes the sections added since the last call into the cached vertex and colour arrays, so
 * tests call it before they look at those. The ring is cut to 8 slots to make wrap-around easy to
 * reach.
 */
namespace TorusRider.Game.Tests.Motorbike;

public sealed class SkidmarkTests : IDisposable
{
    readonly Scene scene = new();
    readonly Skidmarks marks;

    public SkidmarkTests()
    {
        scene.BeginLoad();
        var go = new GameObject("Skidmarks");
        go.AddComponent<MeshFilter>();
        marks = go.AddComponent<Skidmarks>();
        marks.MaxMarks = 8;
        scene.EndLoad();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Lays k sections one unit apart along z, chaining each to the index returned for the one
    /// before. Section i therefore sits at z = z0 + i, which lets tests tell from a vertex which
    /// section wrote it.
    /// </summary>
    int Strip(int k, float z0 = 0f)
    {
        int last = -1;
        for (int i = 0; i < k; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, z0 + i), Vector3.Up, 0.5f, last, 0.2f);
        return last;
    }

    /// <summary>
    /// Counts the slots that hold geometry. Marks here have edges at x = ±0.1, so a written quad
    /// cannot have both tested corners at zero, while a slot without a quad stays at zero.
    /// </summary>
    int DrawnQuads()
    {
        int n = 0;
        for (int q = 0; q < marks.MaxMarks; q++)
            if (marks.CachedVertices[4 * q] != Vector3.Zero || marks.CachedVertices[4 * q + 2] != Vector3.Zero) n++;
        return n;
    }

    /// <summary>
    /// A quad joins two sections, so the first one draws nothing yet still takes slot 0. The first
    /// quad is therefore in slot 1, which starts at vertex 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 4)]
    public void A_slide_of_k_steps_draws_k_minus_one_quads(int k, int quads)
    {
        Strip(k);
        marks.Rebuild();
        Assert.Equal(quads, DrawnQuads());
        Assert.Equal(k % marks.MaxMarks, marks.LastUpdatedSkidID); // a strip's first section uses a slot too
        if (k >= 2)
        {
            // The first section's edges come from the second section's position, lifted along the normal.
            MarkSection first = marks.SkidmarkData[0];
            Assert.Equal(new Vector3(-0.1f, 0.02f, 1f), first.posl); // left of the travel direction
            Assert.Equal(new Vector3(0.1f, 0.02f, 1f), first.posr);
            Assert.Equal(new Color(0f, 0f, 0f, 0.5f), marks.CachedColors[4]);
        }
    }

    /// <summary>
    /// The refused call returns -1, so passing the result on as usual starts a new strip. The UID
    /// stays at 1, showing that no section was stored for it.
    /// </summary>
    [Fact]
    public void Intensity_is_capped_at_one_and_a_negative_one_breaks_the_strip()
    {
        int a = marks.AddSkidMark(Vector3.Zero, Vector3.Up, 3f, -1, 0.2f);
        Assert.Equal(1f, marks.SkidmarkData[a].intensity);
        Assert.Equal(-1, marks.AddSkidMark(Vector3.One, Vector3.Up, -0.1f, a, 0.2f));
        Assert.Equal(1, marks.LastSkidmarkUID);
    }

    /// <summary>
    /// Twelve sections, numbered 0 to 11, go into 8 slots by their number modulo 8: section 8 lands
    /// in slot 0 and section 11 in slot 3, leaving 12 mod 8 = 4 as the next slot. Corner 2 of a
    /// quad belongs to its newer section, so its z names that section.
    /// </summary>
    [Fact]
    public void The_ring_overwrites_the_oldest_quads_after_MaxMarks()
    {
        Strip(12);
        marks.Rebuild();
        Assert.Equal(4, marks.LastUpdatedSkidID);
        // Slot 0 held the quad of sections 7 → 8 last (section 8's left edge at z = 8 + offset).
        Assert.Equal(8f, marks.CachedVertices[2].Z, 4);
        Assert.Equal(11f, marks.CachedVertices[3 * 4 + 2].Z, 4);
        Assert.Equal(7f, marks.CachedVertices[7 * 4 + 2].Z, 4); // not yet overwritten: sections 6 → 7
        // Slot 0 was empty while it belonged to the strip's first section; section 8 has filled
        // it, so all 8 slots are drawn.
        Assert.Equal(8, DrawnQuads());
    }

    /// <summary>
    /// The update UID records how far Rebuild has got. With nothing new, a second call must leave
    /// it at 3 and keep the same vertex array.
    /// </summary>
    [Fact]
    public void Only_new_sections_are_written_each_rebuild()
    {
        Strip(3);
        marks.Rebuild();
        Assert.Equal(3, marks.LastSkidmarkUpdateUID);
        Vector3[] before = marks.CachedVertices;
        marks.Rebuild();
        Assert.Same(before, marks.CachedVertices);
        Assert.Equal(3, marks.LastSkidmarkUpdateUID);
        Assert.Same(marks.MarkMesh, marks.GetComponent<MeshFilter>()!.Mesh);
    }
    [Fact]
    public void A_long_slide_keeps_its_sections_in_a_fixed_ring_and_allocates_nothing()
    {
        // Far more sections than the ring holds, rebuilt as the frames do.
        int last = -1;
        void Slide(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.Up, 0.5f, last, 0.2f);
                marks.Rebuild();
            }
        }
        // The first 100 steps are a warm-up, so that one-time costs and the first trips round the
        // ring fall outside the measured part.
        Slide(0, 100);
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Slide(100, 2000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Section data has its own ring, four times as long as the ring of drawn quads, and must
        // not grow with the slide.
        Assert.Equal(4 * marks.MaxMarks, marks.SkidmarkData.Length);
        // The newest quad joins the last two sections: 1998 → 1999, in slot 1999 mod 8.
        int v = 4 * (1999 % marks.MaxMarks);
        Assert.Equal(1998f, marks.CachedVertices[v].Z, 3);
        Assert.Equal(1999f, marks.CachedVertices[v + 2].Z, 3);
        Assert.Equal(8, DrawnQuads());
    }
}
