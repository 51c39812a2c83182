// Hello Toolhouse: the smallest game on the Toolhouse SDK package. One window, one button: pressing it
// records a game in the SDK's analytics and asks for an interstitial advert; when the advert closes (or
// at once when none may show: the SDK refuses the first request of every run) the game is finished and
// the analytics session is posted to the games API — tools/DevServer on 127.0.0.1:3000, since
// content/KSConfigData.json turns gamesApiDevMode on.
//
//   dotnet run --project samples/HelloToolhouse                    a window
//   dotnet run --project samples/HelloToolhouse -- --headless --input-script FILE [--data-dir DIR]
//
// An input script (the engine's format: waitFor, press, wait, …) plays the button without a window; the
// advert closes by itself with KESTRIN_AD_TEST_SETTINGS='{"autoCloseSeconds": 0.5}'.
using System.Numerics;
using Kestrin.Engine;
using Kestrin.Toolhouse;

bool headless = false;
string? scriptPath = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--headless": headless = true; break;
        case "--input-script" when i + 1 < args.Length: scriptPath = args[++i]; break;
        case "--data-dir" when i + 1 < args.Length: DataFolder.path = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --headless, --input-script FILE, --data-dir DIR.");
            return 64;
    }
}
if (headless && scriptPath is null)
{
    Console.Error.WriteLine("--headless needs --input-script FILE: without a window only a script can press the button.");
    return 64;
}
if (!headless && !WindowHost.HasDisplay())
{
    Console.Error.WriteLine("No display found: run under a desktop, or with --headless --input-script FILE.");
    return 2;
}

ScriptedInput? script = null;
if (scriptPath is not null)
{
    if (!InputScript.TryLoad(scriptPath, out var steps, out var error))
    {
        Console.Error.WriteLine(error);
        return 64;
    }
    script = new ScriptedInput(steps);
}

Application.isHeadless = headless;
Application.isDebugBuild = true;
SceneManager.RegisterScene("hello", _ => HelloScreen.Build());
KSBootstrapper.ExecuteKSManager();   // the SDK hub, with its managers, lives across scenes
SceneManager.LoadScene("hello");

int code;
if (headless)
{
    Input.source = script;
    EngineRuntime.StepFrames(int.MaxValue, 1f / 60f);
    EngineRuntime.Quit();
    code = 0;
}
else
{
    code = WindowHost.Run(new WindowHostOptions { title = "Hello Toolhouse", width = 540, height = 960, inputSource = script });
}
if (code == 0 && script?.failure is { } failure)
{
    Console.Error.WriteLine("The input script stopped: " + failure);
    return 1;
}
return code;

/// <summary>The sample's one screen: a title, the button and a status line.</summary>
sealed class HelloScreen : ScriptBehaviour
{
    public Text status = null!;
    int _games;

    public static void Build()
    {
        var canvas = UiFactory.Canvas("Canvas");
        UiFactory.EventSystem();
        var title = UiFactory.Label(canvas.transform, "Title", "Hello Toolhouse", 96, UiFactory.ink, size: new Vector2(1100, 200));
        title.rectTransform.anchoredPosition = new Vector2(0, 600);
        var button = UiFactory.Button(canvas.transform, "ShowAdvert", "Show an advert", new Vector2(800, 220));
        var status = UiFactory.Label(canvas.transform, "Status", "Press the button", 56, UiFactory.ink, size: new Vector2(1100, 300));
        status.rectTransform.anchoredPosition = new Vector2(0, -400);
        var screen = canvas.gameObject.AddComponent<HelloScreen>();
        screen.status = status;
        button.onClick.AddListener(screen.OnPressed);
    }

    void OnPressed()
    {
        var hub = KSManager.instance;
        if (hub == null || hub.adsManager == null)
        {
            status.text = "The SDK is still starting";
            return;
        }
        hub.OnGameStarted(++_games);
        Log.Info($"[Hello] Game {_games} started; asking for an interstitial.");
        if (hub.adsManager.ShowInterstitial(OnAdvertDone, -1f, ignoreDelay: true))
        {
            status.text = "Advert showing";
            Log.Info("[Hello] The interstitial is showing.");
        }
    }

    /// <summary>Runs when the advert closes, or at once when none showed: the game ends and the session goes to the games API.</summary>
    void OnAdvertDone()
    {
        var hub = KSManager.instance!;
        hub.OnGameFinished(true);
        hub.analyticsManager?.SessionEnd();
        status.text = $"Session sent ({_games} game{(_games == 1 ? "" : "s")})";
        Log.Info("[Hello] Game finished; the SDK posts the session to the games API.");
    }
}
