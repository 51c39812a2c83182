using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The root of a level instance. Owns the level's time-driven world: every listed clip is posed at
/// (runner's slideValue × clip length) and the level's effects play while time runs. Sets the sky and fog.
/// </summary>
public class Map : KSBehaviour
{
    public enum TypeMap
    {
        Time = 0,
        Seasons = 1,
    }

    static readonly Color MidGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public TypeMap typeMap;
    public MapSeason? mapSeason;
    public Animation[] anim = [];
    public Material? skybox;
    public Color colorSky = MidGrey;
    public string[] nameAnim = [];
    public float valuePositionGauge;
    public ParticleSystem[] particleSettings = [];
    public Animator? door;
    public List<BonusManager.Bonus> excludedBonus = new();
    public int nbCoins;
    int _coinsAtStart;
    public Text? textGold;

    protected override void Start()
    {
        var menu = GAME!.menuGame;
        if (typeMap == TypeMap.Seasons) mapSeason = GetComponent<MapSeason>();
        else menu.Gauge.value = valuePositionGauge;
        skybox?.SetColor("_TintColor", colorSky);
        if (!SameColour(colorSky, MidGrey)) RenderSettings.fogColor = colorSky;
        nbCoins = DATAMANAGER!.GetCoins();
        _coinsAtStart = nbCoins;
        menu.transform.Find("Gold")?.gameObject.SetActive(false);
        menu.ActiveSliderTime();
        if (door) door!.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (typeMap == TypeMap.Time && skybox is not null && PLAYER)
            skybox.SetFloat("_Rotation", 30f * Mathf.Clamp01(PLAYER!.slideValue));
    }

    static bool SameColour(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f;
    }

    /// <summary>Poses every animated part at the runner's slideValue and lets it play; effects run until the timeline's end.</summary>
    public void PlayAnimation()
    {
        float s = PLAYER!.slideValue;
        for (int i = 0; i < anim.Length; i++)
        {
            var a = anim[i];
            if (!a) continue;
            var clip = nameAnim[i];
            a.Play(clip);
            var state = a[clip];
            if (state is not null) state.time = s * state.length;
        }
        for (int i = 0; i < particleSettings.Length; i++)
        {
            var p = particleSettings[i];
            if (!p) continue;
            if (s < 1f) p.Play();
            else p.Pause();
        }
    }

    /// <summary>Freezes the world: clips stop where they are, effects pause.</summary>
    public void StopAnimation()
    {
        for (int i = 0; i < anim.Length; i++)
            if (anim[i]) anim[i].Stop(nameAnim[i]);
        for (int i = 0; i < particleSettings.Length; i++)
            if (particleSettings[i]) particleSettings[i].Pause();
    }

    public void CoinsPickup()
    {
        nbCoins++;
        if (textGold) textGold!.text = nbCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Coins picked up on this map since it was built.</summary>
    public int CoinsPickedUp() => nbCoins - _coinsAtStart;

    public void DoorOpen() => door?.SetTrigger("Open");
}
