extern alias game;

using game::Kestrin;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Run;

/// <summary>
/// The occluder check's pieces of a map built ahead of a return home are gathered before the map is placed;
/// what the map's first frame then works with must be what a gather on that frame finds, and what the plain
/// definition says: every opaque renderer of the level outside the runner, in hierarchy order, watched when a
/// body or a season path above it can move it, swept when a clip player above it has a clip.
/// </summary>
public sealed class OccluderGatherTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void The_pieces_gathered_ahead_are_those_a_fresh_build_gathers_on_its_first_frame(int level)
    {
        string fresh;
        using (var f = new GameFixture(level))
        {
            GameFixture.Step();
            var fade = f.player.GetComponentInChildren<OccluderFade>()!;
            Assert.False(fade.gatheredAhead);
            fresh = Describe(fade, f.map);
        }

        using (var f = new GameFixture(level))
        {
            f.Play();
            // Long enough for the copy and its gather to be done.
            GameFixture.Seconds(3f);
            f.game.menuGame.bBack.onClick.Invoke();
            GameFixture.Step();
            var fade = f.player.GetComponentInChildren<OccluderFade>()!;
            Assert.True(fade.gatheredAhead, "the map's first frame gathered its pieces itself");
            Assert.Equal(Expected(f.map, f.player), fade.pieces.ToList());
            Assert.NotEmpty(fade.pieces);
            Assert.Equal(fresh, Describe(fade, f.map));
            f.AssertNoExceptions();
        }
    }

    [Fact]
    public void A_map_whose_parent_moved_after_its_gather_stands_under_it_and_is_gathered_again()
    {
        using var f = new GameFixture(level: 1);
        f.Play();
        GameFixture.Seconds(3f);
        f.game.transform.position += new System.Numerics.Vector3(0f, 0f, 4f);
        f.game.menuGame.bBack.onClick.Invoke();
        GameFixture.Step();
        var fade = f.player.GetComponentInChildren<OccluderFade>()!;
        Assert.False(fade.gatheredAhead);
        Assert.Equal(Expected(f.map, f.player), fade.pieces.ToList());
        // The copy's pieces stand where the moved parent puts them, not where they were measured.
        var map = f.map.transform;
        Assert.Equal(System.Numerics.Vector3.Transform(map.localPosition, f.game.transform.localToWorldMatrix), map.position);
        var piece = fade.pieces[0].transform;
        Assert.Equal(System.Numerics.Vector3.Transform(piece.localPosition, piece.parent!.localToWorldMatrix), piece.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swept_piece_grown_while_its_map_waits_is_measured_again_and_one_left_alone_keeps_its_stretch(bool grown)
    {
        using var f = new GameFixture(level: 2);
        f.Play();
        GameFixture.Seconds(3f);
        var template = f.catalogue.PredictMap(f.data.GetLevel(), f.data.GetLevelBonus())!;
        var waiting = f.game.prebuilder!.IndexedMap(template);
        Assert.NotNull(waiting);
        var ahead = waiting!.GetComponentInChildren<OccluderFade>(true)!;
        // A swept piece: grown (its clip does not scale it), it reaches further.
        int id = Enumerable.Range(0, ahead.pieces.Count).First(i => ahead.players[i] is { clip: not null } && ahead.swept[i] is { } s && s.min > -1e6f);
        var player = ahead.players[id]!;
        var gathered = ahead.swept[id]!.Value;
        if (grown) player.transform.localScale *= 3f;
        f.game.menuGame.bBack.onClick.Invoke();
        GameFixture.Step();
        var fade = f.player.GetComponentInChildren<OccluderFade>()!;
        Assert.Same(ahead, fade);
        Assert.True(fade.gatheredAhead);
        var now = fade.swept[id]!.Value;
        Assert.Equal(TrackSpan.Swept(player, player.clip!), now);
        if (grown) Assert.NotEqual(gathered, now);
        else Assert.Equal(gathered, now);
    }

    static string Describe(OccluderFade fade, Map map)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < fade.pieces.Count; i++)
            text.Append(Path(fade.pieces[i].transform, map.transform)).Append(' ').Append(fade.swept[i]?.ToString() ?? "-").Append('\n');
        text.Append("watched ").Append(string.Join(",", fade.watched));
        return text.ToString();
    }

    static string Path(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.parent) parts.Add(p.name + "#" + p.GetSiblingIndex());
        parts.Reverse();
        return string.Join("/", parts);
    }

    static List<MeshRenderer> Expected(Map map, Player player) =>
        map.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => !r.transform.IsChildOf(player.transform) && r.sharedMaterial is { blendMode: BlendMode.Opaque })
            .ToList();
}
