using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// A designer's session on one level file (<see cref="LevelCatalogue.levelFile"/>): the game goes straight into a
/// run of the file, and whenever the file changes on disk it is read again and the run restarts on the new
/// version. A file that cannot be used keeps its one-line error on screen (and in the log) until it is fixed;
/// the last good version stays loaded meanwhile.
/// </summary>
public sealed class LevelFileSession : KSBehaviour
{
    const float PollSeconds = 0.5f;

    public string path = "";
    public RectTransform errorPanel = null!;
    public Text errorText = null!;

    DateTime _stamp;
    long _length;
    float _nextPoll;
    FileInfo? _info;
    string? _infoPath;
    bool _startRun;

    protected override void Start()
    {
        (_stamp, _length) = Stamp();
        ShowError(LevelCatalogue.levelFileError);
        _startRun = LevelCatalogue.levelFileError is null;
    }

    protected override void Update()
    {
        if (_startRun && GAME!.state == Game.States.Home)
        {
            _startRun = false;
            GAME.state = Game.States.Playing;
        }
        if (Time.realtimeSinceStartup < _nextPoll) return;
        _nextPoll = Time.realtimeSinceStartup + PollSeconds;
        var (stamp, length) = Stamp();
        if (stamp == _stamp && length == _length) return;
        _stamp = stamp;
        _length = length;
        Reload();
    }

    /// <summary>Reads the file again; on success the new map replaces the old one and a fresh run starts.</summary>
    public void Reload()
    {
        var map = LevelCatalogue.LoadFile(path, out var error);
        ShowError(error);
        if (map is null)
        {
            Log.Error(error + " The last good version stays loaded.");
            return;
        }
        Log.Info($"Level file '{path}' reloaded.");
        RESOURCESMANAGER!.UseMaps([map], [map]);
        var game = GAME!;
        if (game.state == Game.States.Home) game.Reset();
        else game.state = Game.States.Home;
        game.state = Game.States.Playing;
    }

    void ShowError(string? error)
    {
        errorPanel.gameObject.SetActive(error is not null);
        if (error is null) return;
        errorText.text = error;
        // With no version of the file loaded there is nothing to play: the message covers the screen and its buttons.
        bool nothingLoaded = !RESOURCESMANAGER!.hasMaps;
        errorPanel.anchorMin = new System.Numerics.Vector2(0f, nothingLoaded ? 0f : 1f);
        errorPanel.sizeDelta = new System.Numerics.Vector2(0f, nothingLoaded ? 0f : 260f);
        errorPanel.GetComponent<Image>()!.raycastTarget = nothingLoaded;
    }

    (DateTime, long) Stamp()
    {
        try
        {
            // One file object, refreshed at each poll: the poll runs for as long as the session does.
            if (_info is null || _infoPath != path) (_info, _infoPath) = (new FileInfo(path), path);
            var info = _info;
            info.Refresh();
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (DateTime.MinValue, -1);
        }
    }
}
