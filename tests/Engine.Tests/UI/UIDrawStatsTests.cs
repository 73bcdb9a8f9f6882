namespace TorusRider.Engine.Tests.UI;

public class UIDrawStatsTests
{
    /// <summary>raylib's batch starts a new draw at each change of texture and after anything that flushes it.</summary>
    [Fact]
    public void The_UI_counts_a_draw_per_change_of_texture_and_two_triangles_a_quad()
    {
        UIDrawStats.Begin();
        UIDrawStats.Quad(5);
        UIDrawStats.Quad(5, 8); // a nine-slice of the same atlas
        UIDrawStats.Quad(0);    // a plain rectangle
        UIDrawStats.Quad(5);
        UIDrawStats.Break();    // a label drawn into its cache
        UIDrawStats.Quad(5);
        UIDrawStats.End();
        RenderStats s = UIDrawStats.LastFrame;
        Assert.Equal(4, s.DrawCalls);
        Assert.Equal(12, s.Instances);
        Assert.Equal(24, s.Triangles);

        UIDrawStats.Begin();
        UIDrawStats.End();
        Assert.Equal(0, UIDrawStats.LastFrame.DrawCalls);
    }
}
