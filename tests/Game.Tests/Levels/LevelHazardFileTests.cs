/*
 * Tests the breakables, impulses, explosions and markers of a level file, which refer to pieces by
 * name. WithHazards is the shared valid document. The first test parses and builds it, then
 * follows the names to the objects and components they led to. The theory spoils one value per
 * case and expects the parser to refuse the text. The last test writes a good and a spoiled copy
 * next to a shipped map and loads the catalogue, to show that only the spoiled one drops out.
 */
using System.Text.Json.Nodes;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>The hazard entries of a level file: what loads, what is refused with the file and the field, and that a bad entry leaves only its own map out.</summary>
public sealed class LevelHazardFileTests
{
    /// <summary>
    /// The second breakable leaves out its name, breaker and grid on purpose, to exercise the
    /// defaults. Breakers, impulses and markers name pieces from this document, so renaming Ball,
    /// Boulder or Brazier means changing those entries and the lookups in the test too.
    /// </summary>
    const string WithHazards = """
        {
          "name": "Yard",
          "materials": { "stone": { "color": "#888888" }, "crate": { "color": "#C98A4B" } },
          "pieces": [
            { "name": "Ground", "shape": "box", "size": [6, 1, 60], "position": [0, -0.5, 25], "material": "stone" },
            { "name": "Ball", "shape": "sphere", "size": [2, 2, 2], "position": [0, 1, 20], "tag": "Obstacle", "collider": "trigger",
              "animation": { "length": 14, "keys": [ { "t": 0, "position": [-5, 1, 20] }, { "t": 14, "position": [5, 1, 20] } ] } },
            { "name": "Boulder", "shape": "sphere", "size": [1, 1, 1], "position": [5, 1, 10] },
            { "name": "Brazier", "shape": "cylinder", "size": [0.6, 1, 0.6], "position": [-4, 0.5, 10], "collider": "none" },
            { "name": "Goal", "shape": "box", "size": [6, 3, 1], "position": [0, 1.5, 50], "tag": "Finish", "collider": "trigger" }
          ],
          "breakables": [
            { "name": "Wall", "stack": { "position": [0, 0, 20], "size": [4, 2, 0.5], "grid": [4, 2, 1], "material": "crate" }, "breaker": "Ball", "tag": "Obstacle" },
            { "stack": { "position": [0, 0, 40] } }
          ],
          "impulses": [ { "piece": "Boulder", "dir": [1, 0, 0], "force": 5 } ],
          "explosions": [ { "position": [-5, 0, 30], "stacks": [ { "position": [0, 0, 0] } ] } ],
          "markers": [ { "piece": "Brazier", "kind": "Fire" }, { "piece": "Boulder", "kind": "Roller" } ]
        }
        """;

    [Fact]
    public void Hazard_entries_load_with_their_defaults_and_build_into_the_map()
    {
        EngineRuntime.Reset();
        var d = LevelFile.Parse("levels/yard.json", WithHazards, out var error);
        Assert.Null(error);
        Assert.NotNull(d);
        Assert.Equal("runner", d.breakables[1].breaker);
        // The entry gives only a position, so this grid of 2 by 2 by 1 is the default.
        Assert.Equal([2, 2, 1], d.breakables[1].stack.grid);

        var map = LevelBuilder.Build(d, "yard");
        var wall = map.transform.Find("Wall")!;
        var fracture = wall.GetComponent<ActivateFractureOnCollision>()!;
        // The breaker is written as a name in the file and must end up as a reference to the very
        // object built for that piece.
        Assert.Same(map.transform.Find("Ball")!.gameObject, fracture.collision);
        Assert.True(map.transform.Find("Ball")!.GetComponent<Rigidbody>()!.isKinematic, "the moving breaker carries a kinematic body");
        Assert.True(wall.GetComponent<Collider>()!.isTrigger);
        // The grid of 4 by 2 by 1 gives 4 * 2 * 1 = 8 blocks, each a child of the wall.
        Assert.Equal(8, wall.childCount);
        for (int i = 0; i < wall.childCount; i++)
        {
            var piece = wall.GetChild(i);
            // The blocks are kinematic in the freshly built map, so the stack stands still instead
            // of falling apart under physics.
            Assert.True(piece.GetComponent<Rigidbody>()!.isKinematic);
            Assert.Equal("Obstacle", piece.gameObject.tag);
        }
        // The unnamed breakable is found as Breakable1, after its index in the list, and its
        // default breaker, runner, resolves to the player's object.
        Assert.Same(map.GetComponentInChildren<Player>(true)!.gameObject, map.transform.Find("Breakable1")!.GetComponent<ActivateFractureOnCollision>()!.collision);
        Assert.Equal(5f, map.transform.Find("Boulder")!.GetComponent<Impulse>()!.force);
        Assert.Single(map.GetComponentsInChildren<Explosion>(true));
        Assert.NotNull(map.transform.Find("Brazier")!.GetComponent<Fire>());
        Assert.NotNull(map.transform.Find("Boulder")!.GetComponent<Roller>());
    }

    /// <summary>
    /// Several rows test references to names that do not exist: Crane, glass, Rock, Sky and
    /// Nowhere. The grid fails both with a zero count and when it is too large, as with 8 * 8 * 2 =
    /// 128 blocks. Finish is accepted as a tag on a piece but refused on a breakable, and the
    /// second breakable may not take the name Wall from the first. The colour row is an unknown
    /// field, so no colon is expected after it.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // JSON path to change, new value (JSON), the field the message must name
        { "breakables[0].breaker", "\"Crane\"", "breakables[0].breaker:" },
        { "breakables[0].stack.material", "\"glass\"", "breakables[0].stack.material:" },
        { "breakables[0].stack.grid", "[0, 2, 1]", "breakables[0].stack.grid:" },
        { "breakables[0].stack.grid", "[8, 8, 2]", "breakables[0].stack.grid:" },
        { "breakables[0].stack.size", "[4, -2, 0.5]", "breakables[0].stack.size:" },
        { "breakables[0].tag", "\"Finish\"", "breakables[0].tag:" },
        { "breakables[1].name", "\"Wall\"", "breakables[1].name:" },
        { "breakables[0].colour", "\"red\"", "breakables[0].colour" },
        { "impulses[0].piece", "\"Rock\"", "impulses[0].piece:" },
        { "impulses[0].force", "-3", "impulses[0].force:" },
        { "impulses[0].newParent", "\"Sky\"", "impulses[0].newParent:" },
        { "explosions[0].force", "-1", "explosions[0].force:" },
        { "explosions[0].radius", "0", "explosions[0].radius:" },
        { "explosions[0].stacks", "[]", "explosions[0].stacks:" },
        { "markers[0].kind", "\"Ice\"", "markers[0].kind:" },
        { "markers[1].piece", "\"Nowhere\"", "markers[1].piece:" },
        { "markers", "null", "markers:" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_hazard_entry_is_refused_with_one_message_naming_the_file_and_the_field(string path, string value, string field)
    {
        LevelFileKit.AssertRefused("levels/yard.json", LevelFileKit.With(WithHazards, path, value), field);
    }

    [Fact]
    public void A_map_with_a_bad_hazard_is_left_out_and_the_other_maps_load()
    {
        using var levels = new TempLevels();
        // The spoiled map is listed between two good ones, so the count of 2 below also proves
        // that the map after it was still loaded.
        levels.Write("bad", LevelFileKit.With(WithHazards, "markers[0].kind", "\"Smoke\""))
            .Write("yard", WithHazards)
            .CopyShipped("tutorial")
            .Use("tutorial", "bad", "yard");
        using var log = new CapturingLogSink();

        var (ordinary, _) = LevelCatalogue.Load();

        Assert.Equal(2, ordinary.Length);
        Assert.Equal(1, log.Count("Level file 'levels/bad.json' refused: markers[0].kind:"));
    }
}
