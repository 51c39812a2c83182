/*
 * Turns a chosen season into changes across a level. Start readies a menu button for each valid
 * entry in seasons, then hands over to the menu component. SeasonsChanged does the switching: it
 * writes colours and materials at once, eases light and object scale over half a second, and
 * finally passes its button flag to each PathObjectSeasons, which picks one of two local positions
 * from it. The numeric value of SeasonsTime doubles as the index into the per-season arrays, so
 * their order must match the enum.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Applies a season to a seasonal map: recolours and swaps materials, grows the season's own objects in and
/// shrinks the others away (with their colliders), switches the season effects, tints the ambient light and
/// the sky, and moves the objects that follow the season.
/// </summary>
public class MapSeason : KSBehaviour
{
    public enum SeasonsTime
    {
        Autumn = 0,
        Winter = 1,
        Spring = 2,
        Summer = 3,
    }

    [Serializable]
    public sealed class SeasonsObject
    {
        public GameObject[] ElementsObject = [];
    }

    [Serializable]
    public sealed class MaterialColor
    {
        public Color AutumnColor = Color.white;
        public Color WinterColor = Color.white;
        public Color SpringColor = Color.white;
        public Color SummerColor = Color.white;
        public Material[] mat = [];

        /// <summary>
        /// Winter returns WinterColor; Summer and any value outside the enum fall through to
        /// SummerColor.
        /// </summary>
        public Color For(SeasonsTime s) => s switch
        {
            SeasonsTime.Autumn => AutumnColor,
            SeasonsTime.Winter => WinterColor,
            SeasonsTime.Spring => SpringColor,
            _ => SummerColor,
        };
    }

    [Serializable]
    public sealed class MeshRendererElements
    {
        public MeshRenderer[] meshRendererObject = [];
        public Material? AutumnMat;
        public Material? WinterMat;
        public Material? SpringMat;
        public Material? SummerMat;

        public Material? For(SeasonsTime s) => s switch
        {
            SeasonsTime.Autumn => AutumnMat,
            SeasonsTime.Winter => WinterMat,
            SeasonsTime.Spring => SpringMat,
            _ => SummerMat,
        };
    }

    public SeasonsObject[] seasonsObjects = [];
    /// <summary>
    /// One season per menu button. Start reads indexes 0 and 1, so a shorter array throws.
    /// </summary>
    public SeasonsTime[] seasons = new SeasonsTime[2];
    public MaterialColor[] materialColor = [];
    public MeshRendererElements meshRendererElements = new();
    public GameObject?[] FxSeason = [];
    public PathObjectSeasons[] pathObject = [];
    public bool[] StandWalk = new bool[4];
    public Color[] skyColor = new Color[4];
    public Color[] colorLightAmbiance = new Color[4];
    MenuGameSeason? _menuGameSeason;

    protected override void Start()
    {
        _menuGameSeason = GAME!.menuGame.GetComponent<MenuGameSeason>();
        for (int i = 0; i < 2; i++)
            if (IsSeason(seasons[i])) _menuGameSeason!.InitButton(i);
        _menuGameSeason!.FirstButton();
    }

    /// <summary>
    /// An enum field can hold any integer, so a slot set to -1 or 4 fails this test and gets no
    /// button.
    /// </summary>
    static bool IsSeason(SeasonsTime s) => s is >= SeasonsTime.Autumn and <= SeasonsTime.Summer;

    public void SeasonsChanged(SeasonsTime value, bool isFirstButton)
    {
        foreach (var entry in materialColor)
        {
            if (entry.mat.Length > 0)
                foreach (var m in entry.mat) m.color = entry.For(value);
            // With no material set for this season, the renderers keep the one they already have.
            var swap = meshRendererElements.For(value);
            if (swap is not null)
                foreach (var r in meshRendererElements.meshRendererObject)
                    if (r) r.sharedMaterial = swap;
        }

        var menu = GAME!.menuGame;
        // Each pass handles one season: for Winter (1), pass 1 grows its objects and passes 0, 2
        // and 3 shrink theirs. Object and effect lists may be shorter than four, but the light and
        // sky colours are read without a length check.
        for (int i = 0; i < 4; i++)
        {
            bool current = i == (int)value;
            if (current)
            {
                if (menu.lightingAmbience is { } light)
                    Tweens.To(light, static l => l.color, static (l, c) => l.color = c, colorLightAmbiance[i], 0.5f);
                _menuGameSeason?.skybox?.SetColor("_TintColor", skyColor[i]);
            }
            if (seasonsObjects.Length > i)
            {
                foreach (var o in seasonsObjects[i].ElementsObject)
                {
                    if (!o) continue;
                    o.transform.TweenScale(current ? Vector3.One : Vector3.Zero, 0.5f);
                    var c = o.GetComponent<Collider>();
                    // Collision switches immediately while the scale is still easing, so a
                    // shrinking object stops blocking before it has disappeared.
                    if (c) c!.enabled = current;
                }
            }
            if (FxSeason.Length > i && FxSeason[i]) FxSeason[i]!.SetActive(current);
        }

        foreach (var p in pathObject)
            if (p) p.PathElements(isFirstButton);
    }
}

/// <summary>An object that moves (or jumps) between two local positions when the season changes.</summary>
public class PathObjectSeasons : KSBehaviour
{
    public bool Animation;
    public bool Translate;
    public bool TranslateJump;
    public Vector3 point1;
    public Vector3 point2;
    public float _time = 0.5f;
    Animator? _anim;

    protected override void Start()
    {
        if (Animation) _anim = GetComponent<Animator>();
    }

    public void PathElements(bool isFirstButton)
    {
        if (!Translate && !TranslateJump) return;
        // The flag selects the end point, not the season, so repeating the same button targets the
        // same place.
        var target = isFirstButton ? point1 : point2;
        // Translate wins when both flags are set.
        if (Translate) transform.TweenLocalPosition(target, _time);
        else transform.TweenLocalJump(target, 1f, 1, _time);
    }
}
