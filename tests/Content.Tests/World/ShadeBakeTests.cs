using TorusRider.Content.World;

namespace TorusRider.Content.Tests.World;

public class ShadeBakeTests
{
    /// <summary>A 10 m box, 10 m tall, with the sun low in the south-west: its shade lies under it and to the north-east.</summary>
    [Theory]
    [InlineData(0f, 0f, true)]     // under it
    [InlineData(8f, 8f, true)]     // just past its far corner, away from the sun
    [InlineData(-9f, -9f, false)]  // on the sunny side
    [InlineData(30f, -20f, false)] // off to one side
    [InlineData(40f, 40f, false)]  // beyond the shadow's reach
    public void The_shade_falls_under_a_caster_and_away_from_the_sun(float x, float z, bool shaded)
    {
        var caster = new ShadeCaster(0f, 0f, 5f, 5f, 10f, 0.5f);
        // The sun at 45° over the south-west corner: shadows run north-east, as long as the caster is tall.
        Vector3 towardsSun = new Vector3(-1f, MathF.Sqrt(2f), -1f).Normalized;
        float s = MapBuilding.ShadeAt(caster, x, z, towardsSun, pad: 0.5f);
        if (shaded) Assert.InRange(s, 0.2f, 0.5f);
        else Assert.Equal(0f, s);
        // Darkest at the foot.
        Assert.True(MapBuilding.ShadeAt(caster, 0f, 0f, towardsSun, 0.5f) >= MapBuilding.ShadeAt(caster, 8f, 8f, towardsSun, 0.5f));
    }
}
