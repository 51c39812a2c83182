/*
 * Checks how a level piece with an actor entry becomes a character, and what a wrong entry leads
 * to. The first test parses Doc, builds the map and reads the outcome from the built components.
 * The theory changes one value of the same Doc per case and expects a refusal from the parser
 * alone. The last test works on disk: it spoils a copy of a shipped map in a temporary content
 * folder and loads the whole catalogue, so the refusal shows in the log and in the number of maps.
 */
using System.Text.Json.Nodes;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>Characters placed by level pieces: how an entry reads, what is refused, and that a refused map leaves the others loading.</summary>
public sealed class LevelActorFileTests
{
    /// <summary>
    /// The fault cases address pieces by index, so their order matters: 2 is the Samurai, 3 the Fan
    /// and 4 the Demon. A piece inserted above them would point the cases at the wrong entry.
    /// </summary>
    const string Doc = """
        {
          "name": "Crowd",
          "pieces": [
            { "name": "Ground", "shape": "box", "size": [6, 1, 60], "position": [0, -0.5, 25] },
            { "name": "Goal", "shape": "box", "size": [6, 3, 1], "position": [0, 1.5, 50], "tag": "Finish", "collider": "trigger" },
            { "name": "Samurai", "position": [0, 0.05, 30], "rotation": [0, 180, 0], "tag": "Obstacle",
              "actor": { "kind": "enemy", "look": "Samurai", "speed": 3.5, "cadence": 1.2 } },
            { "name": "Fan", "position": [-4.5, 0.05, 10], "rotation": [0, 90, 0],
              "actor": { "kind": "bystander", "look": "Townswoman", "emotion": "Fear" } },
            { "name": "Demon", "position": [0, 0.05, 5], "actor": { "kind": "rival" } }
          ]
        }
        """;

    [Fact]
    public void A_level_places_sword_enemies_bystanders_and_the_rival_from_its_pieces()
    {
        EngineRuntime.Reset();
        var d = LevelFile.Parse("levels/crowd.json", Doc, out var error);
        Assert.Null(error);
        var map = LevelBuilder.Build(d!, "crowd");

        var enemy = map.GetComponentInChildren<Enemy>(true)!;
        Assert.Equal("Samurai", enemy.name);
        Assert.Equal(3.5f, enemy.speed);
        Assert.Equal("Obstacle", enemy.gameObject.tag);
        // The tag has to reach the object that holds the collider as well as the enemy's own
        // object.
        Assert.Equal("Obstacle", enemy.col!.gameObject.tag);
        Assert.Equal(Enemy.SwordName, enemy.sword!.name);
        Assert.Equal(1.2f, enemy.GetComponentInChildren<Animator>(true)!.speed);

        var fan = map.GetComponentInChildren<EmotionsIA>(true)!;
        Assert.Equal(EmotionsIA.EmotionCharacter.Fear, fan.emotionCharacter);
        Assert.Equal("Townswoman", fan.GetComponent<CharacterParts>()!.look);
        Assert.NotNull(fan.GetComponent<AnimationPlayer>());

        var rival = map.GetComponentInChildren<EnemyDemon>(true)!;
        Assert.Equal(EnemyDemon.RootName, rival.name);
        Assert.NotNull(rival.GetComponent<ContactEnemy>());
        Assert.Equal(RivalSign.Name, rival.KillHim!.name);
        Assert.Equal(5f, rival.transform.localPosition.Z);
    }

    /// <summary>
    /// Each row breaks one rule while the rest of Doc stays valid, so the refusal can only come
    /// from that value. The weapon row has no colon after its path because it tests a field name
    /// the format does not know, and only the path is expected in the message.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // JSON path to change, new value (JSON), the field the message must name
        { "pieces[2].actor.kind", "\"ninja\"", "pieces[2].actor.kind:" },
        { "pieces[2].actor.look", "\"Knight\"", "pieces[2].actor.look:" },
        { "pieces[2].actor.speed", "-2", "pieces[2].actor.speed:" },
        { "pieces[2].actor.cadence", "-0.5", "pieces[2].actor.cadence:" },
        { "pieces[2].actor.swordTag", "\"Lava\"", "pieces[2].actor.swordTag:" },
        { "pieces[2].actor.weapon", "\"axe\"", "pieces[2].actor.weapon" },
        { "pieces[3].actor.emotion", "\"Bored\"", "pieces[3].actor.emotion:" },
        { "pieces[3].actor.randomAnimation", "3", "pieces[3].actor.randomAnimation:" },
        { "pieces[4].actor.look", "\"Runner\"", "pieces[4].actor.look:" },
        { "pieces[4].animation", "{ \"length\": 14, \"keys\": [ { \"t\": 0, \"position\": [0, 0, 0] }, { \"t\": 14, \"position\": [0, 0, 9] } ] }", "pieces[4].animation:" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_character_entry_is_refused_with_one_message_naming_the_file_and_the_field(string path, string value, string field)
    {
        LevelFileKit.AssertRefused("levels/crowd.json", LevelFileKit.With(Doc, path, value), field);
    }

    [Fact]
    public void A_map_with_a_bad_character_is_left_out_and_the_other_maps_load()
    {
        var bad = JsonNode.Parse(LevelFileKit.Shipped("rival"))!;
        // Picks the rival by its kind instead of a fixed index, so the shipped map can gain or
        // lose pieces; the pattern at the end accepts any index for the same reason.
        foreach (var p in bad["pieces"]!.AsArray())
            if (p!["actor"] is JsonObject a && (string?)a["kind"] == "rival") a["kind"] = "demon";
        using var levels = new TempLevels();
        levels.CopyShipped("tutorial").CopyShipped("samurai").Write("rival", bad.ToJsonString())
            .Use("tutorial", "rival", "samurai");

        using var log = new CapturingLogSink();
        var (ordinary, _) = LevelCatalogue.Load();
        Assert.Equal(2, ordinary.Length);
        // The spoiled map is second of the three listed, so finding an Enemy at index 1 shows that
        // samurai moved up and that loading went on past the refusal.
        Assert.NotNull(ordinary[1].GetComponentInChildren<Enemy>(true));
        var line = Assert.Single(log.Entries, e => e.level == LogLevel.Error);
        Assert.Matches(@"^Level file 'levels/rival\.json' refused: pieces\[\d+\]\.actor\.kind: ""demon"" is not enemy, bystander or rival\.", line.message);
    }
}
