/*
 * Checks the draw distances that DrawDetail.ForTier gives for tiers 0 to 3: first each tier on its
 * own, then against the tier below, so that a higher tier shortens none of the distances compared.
 */
using TorusRider.Content.World;

namespace TorusRider.Content.Tests.World;

public sealed class DrawDetailTests
{
    [Theory]
    [InlineData(0, 160f)]
    [InlineData(1, 260f)]
    [InlineData(2, 260f)]
    [InlineData(3, 260f)]
    public void EachTierKeepsDetailStepsPastAHundredMetresAndTreesWholeToTheirOldEdge(int tier, float oldTreeEdge)
    {
        DrawDetail d = DrawDetail.ForTier(tier);
        Assert.True(d.TreeLod >= 100f && d.TerrainLod >= 100f, "a detail step within 100 m would show");
        // The shrink band is taken off first: with a TreeShrink of 40, tier 0 needs Trees of at
        // least 200 to keep 160 m whole.
        Assert.True(d.Trees - d.TreeShrink >= oldTreeEdge, "trees must be whole as far as they used to reach");
        Assert.True(d.TreeLod < d.Trees && d.Trees < d.Far && d.Props < d.Far && d.BuildingLod < d.Far);
        Assert.InRange(d.TerrainLodGrowth, 1.5f, 2f);
        if (tier == 0) return;
        DrawDetail lower = DrawDetail.ForTier(tier - 1);
        Assert.True(d.Far >= lower.Far && d.Trees >= lower.Trees && d.TreeLod >= lower.TreeLod && d.TerrainLod >= lower.TerrainLod
            && d.Props >= lower.Props && d.BuildingLod >= lower.BuildingLod && d.TerrainLodGrowth >= lower.TerrainLodGrowth && d.RoadCell >= lower.RoadCell, $"tier {tier} draws less than tier {tier - 1}");
    }
}
