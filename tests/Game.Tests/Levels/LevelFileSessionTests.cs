/*
 * Runs the whole game on a single level file in a temporary folder and edits that file while the
 * game is going. Open writes the first version, hands its path to the catalogue and only then
 * starts the fixture; later calls to Save change the file, and stepping game time gives the
 * session the chance to notice. The tests tell which version is in play by looking for a piece
 * that just one of two shipped maps has, and read errors from the session's panel. Dispose has to
 * clear the static level file path, or later tests would start on it.
 */
extern alias game;

using game::Kestrin;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// The designer's play-a-file mode: the game goes straight into a run of the file, a save on disk restarts the
/// run on the new version, and a malformed save shows its error line on screen while the last good version plays.
/// </summary>
public sealed class LevelFileSessionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrin-level-file-tests", Guid.NewGuid().ToString("N"));
    readonly string _file;
    GameFixture? _fixture;

    public LevelFileSessionTests()
    {
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "draft.json");
    }

    public void Dispose()
    {
        _fixture?.Dispose();
        LevelCatalogue.levelFile = null;
        // A folder that cannot be deleted because of an IO error must not fail a test that has
        // otherwise passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The path must be set before the fixture is built, since the game goes into the file's run as
    /// it starts. The two steps let that happen before the test looks at the state.
    /// </summary>
    GameFixture Open(string text)
    {
        Save(text);
        LevelCatalogue.levelFile = _file;
        _fixture = new GameFixture();
        GameFixture.Step(2);
        return _fixture;
    }

    /// <summary>Writes the file with a later time stamp, as an editor's save does.</summary>
    void Save(string text)
    {
        File.WriteAllText(_file, text);
        // The offset grows by a second per save: 0 for the first, 1 for the second, 2 for the
        // third. Two saves made within the same clock tick therefore still get different, rising
        // time stamps.
        File.SetLastWriteTimeUtc(_file, DateTime.UtcNow.AddSeconds(_saves++));
    }

    int _saves;

    static LevelFileSession Session => Kestrin.Engine.EngineObject.FindObjectOfType<LevelFileSession>()!;

    bool HasPiece(string name) => _fixture!.map.transform.Find(name) is not null;

    /// <summary>The name of a piece of one shipped map that the other has not, to tell the two apart once built.</summary>
    static string OnlyIn(string map, string other)
    {
        var theirs = new HashSet<string>(Names(other), StringComparer.Ordinal);
        // First throws when every top-level name is shared, so hammers and walls must each keep at
        // least one name of their own or the whole class fails on its static fields.
        return Names(map).First(n => !theirs.Contains(n));
    }

    static IEnumerable<string> Names(string map)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(LevelFileKit.Shipped(map))!;
        // Unnamed pieces and those with a parent are skipped, because HasPiece looks names up from
        // the map's own transform.
        foreach (var p in doc["pieces"]!.AsArray())
            if (p?["name"]?.GetValue<string>() is { Length: > 0 } name && p["parent"] is null) yield return name;
    }

    static readonly string s_hammersPiece = OnlyIn("hammers", "walls");
    static readonly string s_wallsPiece = OnlyIn("walls", "hammers");

    [Fact]
    public void The_file_plays_at_once_and_a_save_restarts_the_run_on_the_new_version()
    {
        var f = Open(LevelFileKit.Shipped("hammers"));
        Assert.Equal(GameStates.Playing, f.game.state);
        Assert.True(HasPiece(s_hammersPiece));

        GameFixture.Seconds(2f);
        // Taken after two seconds of running. The new run has had at most one second when it is
        // compared, so a smaller Z means a restart, while a run that simply went on would be
        // further ahead.
        float before = f.player.transform.position.Z;
        Save(LevelFileKit.Shipped("walls"));
        GameFixture.Seconds(1f);

        Assert.Equal(GameStates.Playing, f.game.state);
        Assert.True(HasPiece(s_wallsPiece));
        Assert.False(HasPiece(s_hammersPiece));
        Assert.True(f.player.transform.position.Z < before, "the run restarts from the start line");
        Assert.False(Session.errorPanel.gameObject.activeSelf);
    }

    [Fact]
    public void A_malformed_save_shows_its_error_on_screen_and_the_last_good_version_keeps_playing()
    {
        var f = Open(LevelFileKit.Shipped("hammers"));
        Save("""{ "name": "broken", "pieces": [ { """);
        GameFixture.Seconds(1f);

        Assert.True(Session.errorPanel.gameObject.activeInHierarchy);
        Assert.StartsWith("Level file 'draft.json' refused: ", Session.errorText.text);
        Assert.True(f.log.Contains("Level file 'draft.json' refused: ", Kestrin.Engine.LogLevel.Error));
        Assert.True(HasPiece(s_hammersPiece));

        Save(LevelFileKit.Shipped("walls"));
        GameFixture.Seconds(1f);
        Assert.False(Session.errorPanel.gameObject.activeSelf);
        Assert.True(HasPiece(s_wallsPiece));
        Assert.Equal(GameStates.Playing, f.game.state);
    }

    [Fact]
    public void A_file_malformed_from_the_start_covers_the_screen_until_a_good_save()
    {
        // Here there is no earlier good version to fall back on, which is why the game is expected
        // to stay at Home without a map.
        var f = Open(LevelFileKit.With(LevelFileKit.Shipped("hammers"), "pieces[0].shape", "\"pyramid\""));
        GameFixture.Seconds(1f);

        Assert.Equal(GameStates.Home, f.game.state);
        Assert.Null(f.game.map);
        Assert.True(Session.errorPanel.gameObject.activeInHierarchy);
        Assert.True(Session.errorPanel.GetComponent<Kestrin.Engine.Image>()!.raycastTarget, "the message takes the presses meant for the missing level's buttons");
        Assert.Contains("pieces[0]", Session.errorText.text);

        Save(LevelFileKit.Shipped("hammers"));
        GameFixture.Seconds(1f);
        Assert.Equal(GameStates.Playing, f.game.state);
        Assert.True(HasPiece(s_hammersPiece));
        Assert.False(Session.errorPanel.gameObject.activeSelf);
    }
}
