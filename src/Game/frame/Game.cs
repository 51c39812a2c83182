using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The game's state machine. A real change of state notifies the listeners first, then reports the level
/// start or end to the SDK hub, advances the stored level on a win, and swaps the visible screen; entering
/// <see cref="States.Home"/> rebuilds the level from the catalogue.
/// </summary>
public class Game : KSBehaviour
{
    public enum States
    {
        None = 0,
        Home = 1,
        Playing = 2,
        Lose = 3,
        Win = 4,
    }

    States _state = States.None;

    public event Action<States>? onStateChanged;

    public MenuHome menuHome = null!;
    public MenuGame menuGame = null!;
    public MenuLose menuLose = null!;
    public MenuWin menuWin = null!;
    public MenuSkins menuSkins = null!;
    public Chest menuChest = null!;
    /// <summary>The key chests opened by the daily reward.</summary>
    public MenuChest menuKeyChests = null!;
    public BonusManager bonusManager = null!;
    /// <summary>Builds the maps of the next return home ahead of time; without one each map is built when it is needed.</summary>
    public MapPrebuilder? prebuilder;

    public Map? map { get; set; }

    public States state
    {
        get => _state;
        set
        {
            if (value == _state) return;
            // A run needs a map: with none loaded (a level file that was refused) the game stays where it is.
            if (value == States.Playing && !map)
            {
                Log.Warning("[Game] There is no map to play; the run does not start.");
                return;
            }
            _state = value;
            onStateChanged?.Invoke(value);
            switch (value)
            {
                case States.Home:
                    HideAllMenus();
                    menuHome.Display();
                    Reset();
                    menuHome.Init();
                    break;
                case States.Playing:
                    KSMANAGER!.OnGameStarted(DATAMANAGER!.GetLevel());
                    HideAllMenus();
                    menuGame.Display();
                    break;
                case States.Lose:
                    KSMANAGER!.OnGameFinished(false);
                    HideAllMenus();
                    menuLose.Display();
                    break;
                case States.Win:
                    KSMANAGER!.OnGameFinished(true);
                    DATAMANAGER!.NextLevel();
                    HideAllMenus();
                    menuWin.Display();
                    break;
            }
            // The counters may have moved on (a win): build ahead what the next return home will show.
            if (value != States.Home && prebuilder) prebuilder!.Retarget();
        }
    }

    // Feature switches of this build.
    public bool AbSeasonsBonusLevel() => true;
    public bool AbCoinsEnd() => false;
    public bool AbVibration() => false;
    public bool AbCoins() => false;
    public bool AbKeyDoor() => false;
    public bool Ab3Key() => false;
    public bool AbPlayerAccelerate() => false;

    protected override void Start() => state = States.Home;

    public void Win() => state = States.Win;

    public void Lose() => state = States.Lose;

    public void HideAllMenus()
    {
        menuHome.Hide();
        menuGame.Hide();
        menuLose.Hide();
        menuWin.Hide();
        menuSkins.Hide();
        menuChest.Hide();
        menuKeyChests.Hide();
    }

    /// <summary>
    /// Replaces the current level with the stored level's map under this object. The old map ends at once (it
    /// stops, its root and its runner are destroyed, its pieces leave the scene and are destroyed over the next
    /// frames); the new one is the copy built ahead when there is one, else a copy made now.
    /// </summary>
    public void Reset()
    {
        if (map) RemoveMap(map!);
        map = null;
        var template = RESOURCESMANAGER!.GetMap();
        if (template is null)
        {
            if (prebuilder) prebuilder!.Retarget();
            return;
        }
        var t = template.transform;
        var ready = prebuilder ? prebuilder!.Take(template) : null;
        var instance = ready is not null ? PlacePrepared(ready) : Instantiate(template, transform);
        // A copy already stands where its template does; setting the same pose again would re-place the whole map.
        if (instance.transform.localPosition != t.localPosition) instance.transform.localPosition = t.localPosition;
        if (instance.transform.localRotation != t.localRotation) instance.transform.localRotation = t.localRotation;
        map = instance;
        if (prebuilder) prebuilder!.Retarget();
    }

    void RemoveMap(Map old)
    {
        if (!prebuilder)
        {
            DestroyImmediate(old.gameObject);
            return;
        }
        // The runner answers state changes until it is destroyed and fills the registry: it goes at once.
        var runner = PLAYER;
        if (runner && runner!.transform.IsChildOf(old.transform)) DestroyImmediate(runner.gameObject);
        prebuilder!.Release(old.gameObject);
    }

    Map PlacePrepared(HierarchyCopy copy)
    {
        copy.Step(double.PositiveInfinity);
        // The registry's empty slots are the new runner's and camera's, as the scene search would find them.
        if (!PLAYER) PLAYER = copy.FindCopy<Player>();
        if (!CAM) CAM = copy.FindCopy<Cam>();
        return copy.Place(transform).GetComponent<Map>()!;
    }
}
