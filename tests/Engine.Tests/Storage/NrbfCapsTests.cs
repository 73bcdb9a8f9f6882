using System.Buffers.Binary;
using System.Runtime.Serialization;

namespace TorusRider.Engine.Tests.Storage;

/// <summary>A record that claims more than its bytes can hold is damaged data, found without allocating for the claim.</summary>
public class NrbfCapsTests
{
    const string Lib = "Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>A record with one list of <paramref name="entries"/> entries: a run of nulls (one ObjectNullMultiple
    /// record, a few bytes for any number), then <paramref name="real"/> objects.</summary>
    static byte[] Record(int entries, int real)
    {
        var items = new List<NrbfObject?> { null };
        for (int i = 0; i < real; i++) items.Add(new NrbfObject("Item", Lib).Add("n", i));
        byte[] bytes = NrbfWriter.Write(new NrbfObject("Holder", Lib).Add("items", new NrbfArray("Item", Lib, items)));
        // The list's length: the BinaryArray record's single dimension.
        int at = IndexOf(bytes, [0, 1, 0, 0, 0, .. BitConverter.GetBytes(real + 1)], 0) + 5;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), entries);
        // The element type (class "Item" of library 2), then the first entry: the null.
        int nul = IndexOf(bytes, [4, 4, (byte)'I', (byte)'t', (byte)'e', (byte)'m'], at) + 6 + 4;
        Assert.Equal(10, bytes[nul]);
        byte[] run = new byte[5];
        run[0] = 14;
        BinaryPrimitives.WriteInt32LittleEndian(run.AsSpan(1), entries - real);
        return [.. bytes[..nul], .. run, .. bytes[(nul + 1)..]];
    }

    static int IndexOf(byte[] hay, byte[] needle, int from)
    {
        for (int i = from; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("pattern not found");
    }

    public static TheoryData<string, int, int> Claims => new()
    {
        { "two thousand million nulls", 2_000_000_000, 3 },
        { "more entries than a list holds", NrbfReader.MaxListEntries + 1, 3 },
        { "more entries than the record has bytes", 3000, 3 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void Oversized_claims_are_damaged_data_found_without_allocating_for_them(string what, int entries, int real)
    {
        byte[] bytes = Record(entries, real);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<SerializationException>(() => NrbfReader.Read(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1 << 20, $"{what}: reading allocated {allocated} bytes ({e.Message})");
    }

    [Fact]
    public void A_list_of_the_size_the_game_writes_still_reads()
    {
        var items = new List<NrbfObject?>();
        for (int i = 0; i < 1024; i++) items.Add(i % 4 == 0 ? new NrbfObject("Item", Lib).Add("n", i) : null);
        NrbfObject back = NrbfReader.Read(NrbfWriter.Write(new NrbfObject("Holder", Lib).Add("items", new NrbfArray("Item", Lib, items))));
        Assert.True(back.TryGet("items", out object? list));
        Assert.Equal(1024, ((NrbfArray)list!).Items.Count);
    }
}
