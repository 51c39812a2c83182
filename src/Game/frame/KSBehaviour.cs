using System.Collections;
using Kestrin.Engine;
using Kestrin.Platform;
using Kestrin.Toolhouse;

namespace Kestrin;

/// <summary>
/// Base of every game behaviour. Holds the static registry of the game scene's singletons, filled from the
/// scene when objects are created; a destroyed object reads as an empty slot. Gives delayed callbacks owned
/// by the object, and a destroy hook that does not run while the application quits.
/// </summary>
public class KSBehaviour : ScriptBehaviour
{
    public static Game? GAME;
    public static DataManager? DATAMANAGER;
    public static ResourcesManager? RESOURCESMANAGER;
    public static KSManager? KSMANAGER;
    public static Player? PLAYER;
    public static Cam? CAM;

    public bool isQuitting;

    [NonSerialized] OnScreenKeyboard? _keyboard;
    [NonSerialized] Action<string>? _keyboardAction;

    public Game game => GAME!;
    public DataManager dataManager => DATAMANAGER!;
    public ResourcesManager resourcesManager => RESOURCESMANAGER!;
    public KSManager ksManager => KSMANAGER!;
    public Player player => PLAYER!;
    public Cam cam => CAM!;

    protected override void Awake() => FillRegistry();

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Runs when the object is destroyed during play, not at application quit.</summary>
    public virtual void OnDestroyNotQuitting() { }

    /// <summary>True when the game, progress store, catalogue, runner and camera slots are all filled.</summary>
    public static bool IsInit() => GAME && DATAMANAGER && RESOURCESMANAGER && PLAYER && CAM;

    public static void Clear(Player character) => PLAYER = character;

    public static void CamClear(Cam cameraKS) => CAM = cameraKS;

    /// <summary>Fills the empty registry slots from the active scene's roots, in their order.</summary>
    protected void FillRegistry()
    {
        KSMANAGER = KSManager.instance;
        if (IsInit()) return;
        var roots = SceneManager.activeScene.GetRootGameObjects();
        foreach (var root in roots)
        {
            if (!GAME) GAME = root.GetComponentInChildren<Game>(true);
            if (!DATAMANAGER) DATAMANAGER = root.GetComponentInChildren<DataManager>(true);
            if (!RESOURCESMANAGER) RESOURCESMANAGER = root.GetComponentInChildren<ResourcesManager>(true);
            if (!PLAYER) PLAYER = root.GetComponentInChildren<Player>(true);
            if (!CAM) CAM = root.GetComponentInChildren<Cam>(true);
            if (IsInit()) return;
        }
    }

    /// <summary>Calls <paramref name="lambda"/> once after <paramref name="delay"/> seconds (real time when <paramref name="unscaleTIme"/>), on a later frame, unless this object is destroyed or deactivated first.</summary>
    public void InvokeCallback(float delay, Action lambda, bool unscaleTIme) => StartCoroutine(_InvokeCallback(delay, lambda, unscaleTIme));

    public IEnumerator _InvokeCallback(float delay, Action lambda, bool unscaleTIme)
    {
        if (unscaleTIme) yield return new WaitForSecondsRealtime(delay);
        else yield return new WaitForSeconds(delay);
        lambda();
    }

    public static float ScreenScaleW() => Screen.width / 1248f;

    public static float ScreenScaleH() => Screen.height / 2688f;

    /// <summary>Opens the on-screen keyboard; <paramref name="action"/> receives the text when the player confirms it.</summary>
    public void OpenKeyboard(Action<string> action, string text, OnScreenKeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert, string textPlaceholder, int characterLimit)
    {
        _keyboardAction = action;
        _keyboard = OnScreenKeyboard.Open(text, type, autocorrection, multiline, secure, alert, textPlaceholder, characterLimit);
        if (_keyboard is null) return;
        StartCoroutine(WaitKeyboardDone());
    }

    public IEnumerator WaitKeyboardDone()
    {
        while (_keyboard is not null && _keyboard.active) yield return null;
        if (_keyboard is { status: OnScreenKeyboardStatus.Done }) _keyboardAction?.Invoke(_keyboard.text);
    }
}

/// <summary>Marks a scene object; adds nothing.</summary>
public class Handle : KSBehaviour { }

/// <summary>Marks a scene object; adds nothing.</summary>
public class Shortcut : KSBehaviour { }
