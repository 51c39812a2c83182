using Kestrin.Engine;

namespace Kestrin.Render.Tests;

/// <summary>
/// Pictures of the character kit (scenes in src/Game/content/Characters/CharacterShowcase.cs): at each probe the
/// picture must show the colour the look gives that part, judged by which channels stand out, since the light
/// changes the brightness.
/// </summary>
public sealed class CharacterRenderTests
{
    const int Frames = CharacterShowcase.ReadyFrame + 4;

    static void Succeeded(RenderRun run) => Assert.True(run.exitCode == 0, $"exit code {run.exitCode}:\n{run.output}");

    /// <summary>Why a pixel does not look like <paramref name="expected"/> under some light, or null when it does.</summary>
    static string? Mismatch((int r, int g, int b) pixel, Color expected)
    {
        float[] want = [expected.r, expected.g, expected.b];
        int[] got = [pixel.r, pixel.g, pixel.b];
        float max = MathF.Max(want[0], MathF.Max(want[1], want[2])), min = MathF.Min(want[0], MathF.Min(want[1], want[2]));
        if (max - min < 0.2f)
        {
            // A grey, white or black: only the brightness says anything.
            int gotMax = Math.Max(got[0], Math.Max(got[1], got[2])), gotMin = Math.Min(got[0], Math.Min(got[1], got[2]));
            if (gotMax - gotMin > 70) return $"{pixel} is coloured, expected a grey like {expected}";
            if (max > 0.75f && gotMin < 120) return $"{pixel} is too dark for {expected}";
            if (max < 0.2f && gotMax > 90) return $"{pixel} is too bright for {expected}";
            return null;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (want[i] - want[j] > 0.25f && got[i] - got[j] < 12) return $"{pixel}: channel {i} should stand above channel {j} as in {expected}";
        return null;
    }

    [RenderFact]
    public void The_twelve_skins_stand_side_by_side_in_their_own_colours()
    {
        var run = RenderRun.Of(CharacterShowcase.Lineup, Frames);
        Succeeded(run);
        var picture = run.Picture("lineup.png");
        var probes = run.Probes();
        var problems = new List<string>();
        for (int i = 0; i < SkinLooks.All.Count; i++)
        {
            var look = SkinLooks.All[i];
            // A mask, a beard or a space helmet hides the face.
            bool faceShows = (look.outfit & (Outfit.Mask | Outfit.Beard)) == 0 && look.headwear != Headwear.SpaceHelmet;
            foreach (var (probe, colour) in new[] { ($"top{i}", look.top), ($"face{i}", look.skin) })
            {
                if (probe.StartsWith("face", StringComparison.Ordinal) && !faceShows) continue;
                var (x, y) = probes[probe];
                var why = Mismatch(picture.Mean(x, y, 1), colour);
                if (why is not null) problems.Add($"{look.label} {probe}: {why}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [RenderFact]
    public void One_runner_shows_its_travel_poses_with_their_accessories()
    {
        var run = RenderRun.Of(CharacterShowcase.Poses, Frames);
        Succeeded(run);
        var picture = run.Picture("poses.png");
        var probes = run.Probes();
        var look = SkinLooks.All[0];
        var problems = new List<string>();
        foreach (var (probe, colour) in new[]
        {
            ("run", look.bottom), ("victory", look.bottom), ("skate", new Color(0.95f, 0.3f, 0.55f)),
            ("swim", look.top), ("glide", new Color(0.96f, 0.96f, 0.96f)), ("glider-pilot", look.top),
        })
        {
            var (x, y) = probes[probe];
            Assert.InRange(x, 0f, picture.width);
            Assert.InRange(y, 0f, picture.height);
            var why = Mismatch(picture.Mean(x, y, 1), colour);
            if (why is not null) problems.Add($"{probe}: {why}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [RenderFact]
    public void The_rivals_sign_faces_the_camera_and_the_enemy_holds_its_sword()
    {
        var run = RenderRun.Of(CharacterShowcase.Rival, Frames);
        Succeeded(run);
        var picture = run.Picture("rival.png");
        var probes = run.Probes();
        var (sx, sy) = probes["sign"];
        // Readable from the camera: a red plate with white letters across its middle row.
        int red = 0, white = 0;
        for (int dx = -60; dx <= 60; dx++)
        {
            var (r, g, b) = picture[(int)sx + dx, (int)sy];
            if (r > 150 && g < 80 && b < 80) red++;
            if (r > 210 && g > 200 && b > 190) white++;
        }
        Assert.True(red > 20 && white > 10, $"sign row: {red} red and {white} white pixels");
        Assert.Null(Mismatch(picture.Mean(probes["rival"].x, probes["rival"].y, 1), SkinLooks.Rival.bottom));
        // The blade is a few pixels wide: look for its bright steel near the probe.
        var (bx, by) = probes["sword"];
        bool steel = false;
        for (int dy = -4; dy <= 4 && !steel; dy++)
            for (int dx = -4; dx <= 4 && !steel; dx++)
                steel = Mismatch(picture[(int)bx + dx, (int)by + dy], new Color(0.88f, 0.9f, 0.95f)) is null;
        Assert.True(steel, $"no steel near the sword probe at {bx}, {by}");
    }

    [RenderFact]
    public void Skin_portraits_are_rendered_into_textures_and_shown_as_a_sheet()
    {
        var run = RenderRun.Of(CharacterShowcase.Portraits, Frames);
        Succeeded(run);
        var lines = File.ReadAllLines(Path.Combine(run.dataFolder, "portraits.txt"));
        Assert.Equal(SkinLooks.All.Count, lines.Length);
        var problems = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            var v = lines[i].Split(' ').Skip(1).Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            if (v[4] < 100) problems.Add($"portrait {i}: {v[4]} colours, a flat stand-in rather than a rendered picture");
            if (v[3] < 0.99f) problems.Add($"portrait {i}: nothing drawn at the centre (alpha {v[3]})");
            else
            {
                // Head and shoulders: the middle of the picture is the face, or whatever the look wears over it
                // (a space helmet's visor has a colour of its own).
                var look = SkinLooks.All[i];
                var centre = ((int)(v[0] * 255), (int)(v[1] * 255), (int)(v[2] * 255));
                Color[] own = [look.skin, look.top, look.hair, look.accent, look.bottom];
                if (look.headwear != Headwear.SpaceHelmet && !own.Any(c => Mismatch(centre, c) is null)) problems.Add($"portrait {i}: {centre} is none of the look's colours");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // On screen: the sheet shows the pictures, not only the empty frames on the background.
        var sheet = run.Picture("portraits.png");
        double covered = sheet.Fraction(0, 0, sheet.width, sheet.height, c =>
            !(Math.Abs(c.r - 237) < 12 && Math.Abs(c.g - 230) < 12 && Math.Abs(c.b - 214) < 12) && !(c.r > 245 && c.g > 245 && c.b > 245));
        Assert.True(covered > 0.04, $"only {covered:P1} of the sheet shows the skins");
    }
}
