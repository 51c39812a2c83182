extern alias game;

using System.Numerics;
using Kestrin.Engine;
using Kestrin.Platform;
using Kestrin.Solver;
using Kestrin.Toolhouse;
using GameStates = game::Kestrin.Game.States;
using StateMachine = game::Kestrin.Game;

namespace Kestrin.Game.Tests;

/// <summary>
/// The game scene, headless, on the shipped content and a fresh temporary data folder: the SDK hub, the game
/// scene with its screens and the stored level's map. Adverts start at once and never fill unless the test
/// asks for a rewarded fill. Frames are stepped with a fixed clock of <see cref="Frame"/> seconds, one
/// physics step per frame.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const float Frame = 1f / 50f;
    public const string SceneName = "game";

    readonly HeadlessGame _session;

    public readonly string folder;
    public readonly CapturingLogSink log;

    /// <summary>
    /// Builds the scene for the stored <paramref name="level"/> and bonus-level counter <paramref name="bonusLevel"/>, then
    /// steps the first frame (the game enters Home). <paramref name="bannerFills"/> makes the bottom banner load and show.
    /// </summary>
    /// <remarks><paramref name="levelList"/>, when set, is the text of the level list read in place of the shipped one.</remarks>
    public GameFixture(int level = 1, int bonusLevel = 1, bool rewardedFills = false, bool bannerFills = false, string? levelList = null)
    {
        _session = new HeadlessGame(level, bonusLevel, rewardedFills, bannerFills, levelList);
        folder = _session.folder;
        log = _session.log;
        Step();
    }

    /// <summary>The repository's content folder (levels, configuration, translations).</summary>
    public static string ContentFolder => HeadlessGame.ContentFolder;

    /// <summary>Empties the static registry, so nothing of an earlier test's scene is reachable.</summary>
    public static void ForgetRegistry() => HeadlessGame.ForgetRegistry();

    public StateMachine game => KSBehaviour.GAME!;
    public Player player => KSBehaviour.PLAYER!;
    public Map map => game.map!;
    public DataManager data => KSBehaviour.DATAMANAGER!;
    public ResourcesManager catalogue => KSBehaviour.RESOURCESMANAGER!;
    public KSManager hub => KSManager.instance!;
    public Camera camera => KSBehaviour.CAM!.ksCamera;

    public static void Step(int frames = 1) => EngineRuntime.StepFrames(frames, Frame);

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    public static void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> of game clock pass first.</summary>
    public static bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Starts the run directly (as the play button's continuation does) and steps one frame.</summary>
    public void Play()
    {
        game.state = GameStates.Playing;
        Step();
    }

    /// <summary>Switches off every obstacle and deadly volume of the level, leaving an open track to the finish.</summary>
    public void ClearTrack()
    {
        foreach (var t in map.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.CompareTag("Obstacle") || t.gameObject.CompareTag("DieInstant")) t.gameObject.SetActive(false);
    }

    /// <summary>A box in the level at <paramref name="ahead"/> units in front of the runner (world placement), with a tag.</summary>
    public GameObject PlaceBox(string name, string tag, float ahead, bool trigger, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(map.transform, false);
        var p = player.transform;
        go.transform.position = p.position + p.forward * ahead + new Vector3(0, 1f, 0);
        go.transform.rotation = p.rotation;
        go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.size = size ?? new Vector3(6f, 2f, 0.5f);
        box.isTrigger = trigger;
        return go;
    }

    // ---- pointer ----

    static readonly Vector2[] s_corners = new Vector2[4];

    /// <summary>The centre of a widget in input pixels (top-left origin).</summary>
    public static Vector2 InputCentre(Component widget)
    {
        widget.GetComponent<RectTransform>()!.GetScreenCorners(s_corners);
        var centre = (s_corners[0] + s_corners[2]) / 2f;
        return new Vector2(centre.X, Screen.height - centre.Y);
    }

    /// <summary>Puts the left button down at <paramref name="input"/> (input pixels) and steps one frame.</summary>
    public static void Press(Vector2 input)
    {
        Input.Injected.mousePosition = input;
        Input.Injected.mouseButtons[0] = true;
        Step();
    }

    /// <summary>Lets the left button go where it is and steps one frame.</summary>
    public static void Release()
    {
        Input.Injected.mouseButtons[0] = false;
        Step();
    }

    public static void Click(Component widget)
    {
        Press(InputCentre(widget));
        Release();
    }

    /// <summary>Fails with the first exception the engine caught in a game step and logged (the engine goes on after one).</summary>
    public void AssertNoExceptions()
    {
        foreach (var e in log.Entries)
            Assert.False(e.level == LogLevel.Error && e.message.Contains("\n   at ", StringComparison.Ordinal), e.message);
    }

    public void Dispose() => _session.Dispose();
}

/// <summary>One game scene shared by the cases of a test class whose cases do not disturb each other.</summary>
public sealed class SharedGame : IDisposable
{
    public GameFixture game { get; } = new();

    public void Dispose() => game.Dispose();
}
