using Kestrin.App;
using Kestrin.Engine;

namespace Kestrin.Render.Tests.UI;

/// <summary>The world canvas scene (src/App/Demos/WorldUiDemoScene.cs) drawn in a real window and checked by its pixels.</summary>
public sealed class WorldCanvasRenderTests
{
    static bool Looks((int r, int g, int b) pixel, Color expected, int tolerance = 30) =>
        Math.Abs(pixel.r - expected.r * 255f) < tolerance && Math.Abs(pixel.g - expected.g * 255f) < tolerance && Math.Abs(pixel.b - expected.b * 255f) < tolerance;

    [RenderFact]
    public void A_world_panel_in_front_of_the_camera_shows_its_colours_the_right_way_round_behind_a_nearer_cube_with_its_title()
    {
        var run = RenderRun.Of(WorldUiDemoScene.Name, WorldUiDemoScene.ReadyFrame + 3);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}:\n{run.output}");
        var picture = run.Picture(WorldUiDemoScene.Picture);
        var probes = run.Probes();

        // The panel's colour on its right, the marker on its left: mirrored, they would swap.
        var (px, py) = probes["panel"];
        var (mx, my) = probes["marker"];
        Assert.True(mx < px, $"the marker's probe ({mx}) should be left of the panel's ({px})");
        var panel = picture.Mean(px, py);
        var marker = picture.Mean(mx, my);
        Assert.True(Looks(panel, WorldUiDemoScene.PanelColor), $"panel pixel {panel}");
        Assert.True(Looks(marker, WorldUiDemoScene.MarkerColor), $"marker pixel {marker}");

        // The cube stands nearer than the panel: its colour, not the panel's, where they overlap.
        var (cx, cy) = probes["cube"];
        var cube = picture.Mean(cx, cy);
        Assert.True(Looks(cube, WorldUiDemoScene.CubeColor), $"cube pixel {cube}");

        // The title is glyphs: some near-white pixels in its band, but far from all of them.
        var (x0, y1) = probes["titleMin"];
        var (x1, y0) = probes["titleMax"];
        int white = 0, total = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
            {
                total++;
                var c = picture[x, y];
                if (c.r > 225 && c.g > 225 && c.b > 225) white++;
            }
        Assert.True(total > 500, $"title band of {total} pixels");
        Assert.InRange(white, total / 30, total / 2);
    }
}
