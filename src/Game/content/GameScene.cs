using System.Numerics;

namespace Kestrin;

/// <summary>
/// Builds the game scene: the state machine with its progress store, catalogue, bonus store and pan input,
/// the sun, the screens on one canvas, and the event system. Loading the scene brings them alive together;
/// on its first frame the game enters the home state and builds the stored level.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Draws the runner in the flat marking colour of <see cref="RunnerMarker"/> (screenshot checks).</summary>
    public static bool markRunner;

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 35f;
        RenderSettings.fogEndDistance = 130f;
        RenderSettings.fogColor = GameLook.Horizon;
        RenderSettings.ambientLight = new Color(0.46f, 0.49f, 0.58f);
        RenderSettings.skybox = GameLook.SkyMaterial;

        var sunObject = new GameObject("Sun");
        sunObject.transform.rotation = Vec.Euler(50f, -30f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.color = Color.white;
        sun.intensity = 0.8f;
        RenderSettings.sun = sun;

        // Only the map the game starts on is built now; the others are built when they are first picked.
        var (ordinary, seasonal) = LevelCatalogue.Load(deferBuilds: true);
        // Without a single map there is no game to build; a designer's level file keeps the game up instead, so the
        // file can be fixed and loaded again.
        if (ordinary.Length == 0 && seasonal.Length == 0 && LevelCatalogue.levelFile is null)
        {
            NoMapScreenBuilder.Build();
            return;
        }

        var gameObject = new GameObject("Game");
        var game = gameObject.AddComponent<Game>();
        game.prebuilder = gameObject.AddComponent<MapPrebuilder>();

        var data = new GameObject("DataManager");
        data.transform.SetParent(gameObject.transform, false);
        data.AddComponent<DataManager>();

        var catalogue = new GameObject("ResourcesManager");
        catalogue.transform.SetParent(gameObject.transform, false);
        var resources = catalogue.AddComponent<ResourcesManager>();
        resources.maps3Upgrade = ordinary;
        resources.mapSeason = seasonal;

        var bonus = new GameObject("BonusManager");
        bonus.transform.SetParent(gameObject.transform, false);
        game.bonusManager = bonus.AddComponent<BonusManager>();
        bonus.AddComponent<BonusBehaviour>();

        var input = new GameObject("PanController");
        input.transform.SetParent(gameObject.transform, false);
        var pan = input.AddComponent<PanController>();
        input.AddComponent<SwipeController>();
        input.AddComponent<KeyboardTimeControl>();
        input.AddComponent<HeldTimeLook>();
        if (markRunner) input.AddComponent<RunnerMarker>();
        input.AddComponent<GameSceneStart>().pan = pan;

        var canvas = UiFactory.Canvas("Canvas", 0, ScreenMatch());
        canvas.gameObject.AddComponent<ScreenMatchFollower>();
        game.menuHome = HomeScreenBuilder.Build(canvas.transform);
        game.menuGame = GameScreenBuilder.Build(canvas.transform, sun);
        game.menuLose = LoseScreenBuilder.Build(canvas.transform);
        game.menuWin = WinScreenBuilder.Build(canvas.transform);
        game.menuSkins = SkinShopBuilder.Build(canvas.transform);
        game.menuChest = ChestRoomBuilder.Build(canvas.transform);
        game.menuKeyChests = KeyChestsBuilder.Build(canvas.transform);
        UiFactory.EventSystem();
        if (LevelCatalogue.levelFile is { } levelFile) LevelFileScreenBuilder.Build(canvas.transform, levelFile);

        // Keyboard and gamepad presses for every screen's buttons.
        var navigation = UiFactory.Node(canvas.transform, "Navigation");
        navigation.Stretch();
        navigation.gameObject.AddComponent<ButtonNavigation>();

        // Presses that start on a button are for the button, not a hold of time.
        PanController.acceptPress = static p => !PressesWidget(p);
    }

    static readonly List<RaycastResult> s_hits = new();

    /// <summary>Whether a press at this pointer position (input pixels) lands on a widget that handles it.</summary>
    public static bool PressesWidget(Vector2 pointer)
    {
        var events = EventSystem.current;
        if (events is null) return false;
        s_hits.Clear();
        events.RaycastAll(EventSystem.ScreenFromInput(pointer), s_hits);
        return s_hits.Count > 0 && s_hits[0].gameObject is { } top && EventSystem.IsInteractableTarget(top);
    }

    /// <summary>Portrait windows fit the width; wide ones lean on the height so the screens stay readable.</summary>
    public static float ScreenMatch() => Screen.width > Screen.height * 0.75f ? 0.69f : 0f;
}

/// <summary>Sets up what needs the whole scene: the pan gesture once every object exists.</summary>
public sealed class GameSceneStart : KSBehaviour
{
    public PanController? pan;

    protected override void Start() => pan?.Reset();
}

/// <summary>Keeps the canvas scaler's match suited to the window's shape as it is resized.</summary>
public sealed class ScreenMatchFollower : ScriptBehaviour
{
    CanvasScaler? _scaler;

    protected override void Awake() => _scaler = GetComponent<CanvasScaler>();

    protected override void Update()
    {
        if (_scaler) _scaler!.matchWidthOrHeight = GameScene.ScreenMatch();
    }
}
