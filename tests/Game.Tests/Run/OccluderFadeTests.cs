extern alias game;

using System.Numerics;
using game::Kestrin;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>Pieces of the level between the camera and the runner are drawn see-through, and only while they are in the way.</summary>
public sealed class OccluderFadeTests
{
    static readonly Material s_stone = Material.CreateLit(new Color(0.6f, 0.6f, 0.7f, 1f), "Stone");

    /// <summary>A box piece of the level at a place given from the runner's feet, in the runner's frame.</summary>
    static MeshRenderer Piece(GameFixture f, string name, Vector3 fromFeet, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(f.map.transform, false);
        var runner = f.player.transform;
        go.transform.position = runner.position + runner.right * fromFeet.X + Vector3.UnitY * fromFeet.Y + runner.forward * fromFeet.Z;
        go.transform.rotation = runner.rotation;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(size);
        r.sharedMaterial = s_stone;
        return r;
    }

    static OccluderFade Fade(GameFixture f) => f.player.GetComponentInChildren<OccluderFade>()!;

    public static TheoryData<string, Vector3, Vector3, bool> Cases => new()
    {
        // The camera rides 7.8 behind and 5.8 above the feet: a lintel 3.5 behind the runner and 3.5 up cuts the sight line.
        { "lintel over the sight line", new Vector3(0f, 3.5f, -3.5f), new Vector3(8f, 0.8f, 0.8f), true },
        { "wall right behind the runner", new Vector3(0f, 1.5f, -1.5f), new Vector3(6f, 3f, 0.5f), true },
        // Right above the lens, clear of every sight line to the runner, a slab still fills the top of the view.
        { "slab just over the lens", new Vector3(0f, 6.3f, -7f), new Vector3(3f, 0.3f, 1f), true },
        { "post beside the track", new Vector3(4.5f, 2f, -3.5f), new Vector3(0.8f, 4f, 0.8f), false },
        { "arch ahead of the runner", new Vector3(0f, 4.5f, 6f), new Vector3(8f, 0.8f, 0.8f), false },
        { "water the runner stands in", new Vector3(0f, 0.5f, 0f), new Vector3(8f, 3f, 20f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_piece_is_see_through_exactly_while_it_hides_the_runner(string what, Vector3 fromFeet, Vector3 size, bool hides)
    {
        using var f = new GameFixture();
        var piece = Piece(f, what, fromFeet, size);
        var fade = Fade(f);
        fade.Gather();
        GameFixture.Step();

        Assert.Equal(hides, fade.IsFaded(piece));
        if (!hides)
        {
            Assert.Same(s_stone, piece.sharedMaterial);
            return;
        }
        var look = piece.sharedMaterial!;
        Assert.Equal(BlendMode.Transparent, look.blendMode);
        Assert.Equal(OccluderFade.FadedAlpha, look.color.a, 3);
        Assert.Equal(s_stone.color.r, look.color.r, 3);

        // Moved out of the way, the piece gets its own material back.
        piece.transform.position += f.player.transform.right * 12f;
        GameFixture.Step();
        Assert.False(fade.IsFaded(piece));
        Assert.Same(s_stone, piece.sharedMaterial);
    }

    [Fact]
    public void The_runner_and_its_rig_are_never_faded_and_a_run_past_the_pieces_allocates_no_new_looks()
    {
        using var f = new GameFixture();
        var lintel = Piece(f, "Lintel", new Vector3(0f, 3.5f, -3.5f), new Vector3(8f, 0.8f, 0.8f));
        var fade = Fade(f);
        fade.Gather();
        GameFixture.Step();
        var first = lintel.sharedMaterial;
        lintel.transform.position += Vector3.UnitY * 20f;
        GameFixture.Step();
        lintel.transform.position -= Vector3.UnitY * 20f;
        GameFixture.Step();

        Assert.Same(first, lintel.sharedMaterial);
        foreach (var r in f.player.GetComponentsInChildren<MeshRenderer>(true))
            Assert.False(fade.IsFaded(r), r.gameObject.name);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// A level many times longer: the same pieces of its first copy are faded frame for frame as on the level alone,
    /// and the pieces tested each frame stay as few as on the level alone, not many times more.
    /// </summary>
    [Theory]
    [InlineData("hammer-hall", 20)]
    [InlineData("clockworks", 20)]
    public void On_a_long_level_the_same_pieces_fade_and_only_pieces_near_the_sight_lines_are_tested(string level, int copies)
    {
        var text = File.ReadAllText(Path.Combine(GameFixture.ContentFolder, "levels", level + ".json"));
        var (alone, testedAlone, _) = FadedFrames(Kestrin.Solver.LevelRepeat.Repeat(text, 1));
        var (many, testedMany, pieces) = FadedFrames(Kestrin.Solver.LevelRepeat.Repeat(text, copies));
        Assert.Equal(alone.Count, many.Count);
        Assert.Contains(alone, names => names.Length > 0);
        for (int i = 0; i < alone.Count; i++) Assert.Equal(alone[i], many[i]);
        Assert.True(testedMany <= 2 * testedAlone + 20 && testedMany * 10 < pieces,
            $"at most {testedMany} of {pieces} pieces tested in a frame, {testedAlone} on the level alone");
    }

    /// <summary>Runs the level's first seconds (the runner invincible), recording the names of the faded pieces of its own copy after each frame.</summary>
    static (List<string> faded, int mostTested, int pieces) FadedFrames(string levelText)
    {
        const string id = "occluder-long";
        Resources.Register("levels/" + id, new TextAsset(id, levelText));
        try
        {
            using var f = new GameFixture(levelList: $"{{\"ordinary\":[\"{id}\"],\"seasonal\":[]}}");
            GameFixture.Step(10);
            f.game.bonusManager.SetBonus(BonusManager.Bonus.Invincible);
            f.Play();
            var fade = Fade(f);
            var renderers = f.map.GetComponentsInChildren<MeshRenderer>(true);
            var frames = new List<string>();
            int most = 0;
            for (int frame = 0; frame < 300; frame++)
            {
                GameFixture.Step();
                most = Math.Max(most, fade.testedCount);
                var names = renderers.Where(r => fade.IsFaded(r) && !r.name.Contains('~')).Select(r => r.name).Order();
                frames.Add(string.Join(" ", names));
            }
            return (frames, most, renderers.Length);
        }
        finally
        {
            Resources.Unregister("levels/" + id);
        }
    }
}
