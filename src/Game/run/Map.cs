using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The root of a level instance. Owns the level's time-driven world: every listed clip is posed at
/// (runner's slideValue × clip length) and the level's effects play while time runs. Sets the sky and fog.
/// Only what lies near the runner and inside the camera's view is posed and played each frame: the clips and
/// effects are indexed by the stretch of track they can reach, and one that comes near is posed at once where
/// posing everything would have had it, so what can be seen or touched is always exact. Far effects pause.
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

    /// <summary>
    /// The level's finish: its first object tagged "Finish" in hierarchy order, inactive ones included. Found when
    /// the map is built (<see cref="FindFinish"/>), so a copy of the map points at its own without a search.
    /// </summary>
    public Transform? finish;

    /// <summary>Around the runner, how far along the track things count as near (it can touch them soon).</summary>
    public const float NearReach = 12f;

    /// <summary>Added around the camera's view, for the camera moving after the window was taken.</summary>
    public const float ViewSlack = 4f;

    /// <summary>How far along the track a level effect's particles can show from where it stands.</summary>
    public const float EffectReach = 30f;

    /// <summary>False poses every clip and plays every effect each frame, wherever they are (for comparisons).</summary>
    public static bool poseNearOnly = true;

    [NonSerialized] TrackBuckets? _track;
    [NonSerialized] List<int> _near = new(64);
    [NonSerialized] List<int> _wasNear = new(64);
    [NonSerialized] int[] _nearAt = [];
    [NonSerialized] int _call;
    [NonSerialized] bool _played;
    [NonSerialized] bool _frozen;
    [NonSerialized] float _poseValue;
    [NonSerialized] float _frozenStep;
    [NonSerialized] bool _indexedAll;
    [NonSerialized] Animation[]? _trackedAnim;
    [NonSerialized] ParticleSystem[]? _trackedEffects;
    // What an index made ahead was read from, and each one's version then.
    [NonSerialized] Transform[]? _readAhead;
    [NonSerialized] int[]? _versionsAhead;

    /// <summary>
    /// <see cref="finish"/>, searched for (without allocating) only when it is not known or no longer tagged
    /// "Finish"; null when the map has no finish.
    /// </summary>
    public Transform? FindFinish()
    {
        if (finish && finish!.CompareTag("Finish") && finish.IsChildOf(transform)) return finish;
        finish = FirstTagged(transform, "Finish");
        return finish;
    }

    static Transform? FirstTagged(Transform t, string tag)
    {
        if (t.CompareTag(tag)) return t;
        for (int i = 0; i < t.childCount; i++)
            if (FirstTagged(t.GetChild(i), tag) is { } found) return found;
        return null;
    }

    /// <summary>How many clips and effects were near in the last posing.</summary>
    public int nearCount => _wasNear.Count;

    /// <summary>The stretch of track (world Z) treated as near in the last posing.</summary>
    public (float min, float max) window { get; private set; }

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
        if (!poseNearOnly || !_played)
        {
            // The first posing plays every effect, so each one starts (and takes its random seed) in the same order.
            PlayAll(s);
            if (!poseNearOnly) { _played = true; _frozen = false; _poseValue = s; return; }
        }
        _played = true;
        _frozen = false;
        _poseValue = s;
        TakeWindow();
        for (int k = 0; k < _near.Count; k++)
        {
            int id = _near[k];
            if (id < anim.Length) Pose(id, s);
            else PlayEffect(id - anim.Length, s);
        }
        LetGoOfFar();
    }

    /// <summary>Freezes the world: clips stop where they are, effects pause.</summary>
    public void StopAnimation()
    {
        if (!poseNearOnly)
        {
            for (int i = 0; i < anim.Length; i++)
                if (anim[i]) anim[i].Stop(nameAnim[i]);
            for (int i = 0; i < particleSettings.Length; i++)
                if (particleSettings[i]) particleSettings[i].Pause();
            _frozen = _played;
            return;
        }
        // The clips that were playing went one frame on before they stopped: the frozen world stands at that time.
        if (_played && !_frozen)
        {
            _frozen = true;
            _frozenStep = Time.deltaTime;
        }
        TakeWindow();
        for (int k = 0; k < _near.Count; k++)
        {
            int id = _near[k];
            if (id >= anim.Length)
            {
                if (particleSettings[id - anim.Length] is { } p && p) p.Pause();
                continue;
            }
            var a = anim[id];
            if (!a) continue;
            if (_played && !WasNear(id)) PoseFrozen(a, nameAnim[id]);
            else a.Stop(nameAnim[id]);
        }
        LetGoOfFar();
    }

    void PlayAll(float s)
    {
        for (int i = 0; i < anim.Length; i++) Pose(i, s);
        for (int i = 0; i < particleSettings.Length; i++) PlayEffect(i, s);
        _indexedAll = true;
    }

    void Pose(int i, float s)
    {
        var a = anim[i];
        if (!a) return;
        var clip = nameAnim[i];
        a.Play(clip);
        var state = a[clip];
        if (state is not null) state.time = s * state.length;
    }

    void PlayEffect(int i, float s)
    {
        var p = particleSettings[i];
        if (!p) return;
        if (s < 1f) p.Play();
        else p.Pause();
    }

    /// <summary>A clip coming near while the world is frozen: posed where the frozen world stands, then stopped.</summary>
    void PoseFrozen(Animation a, string clip)
    {
        var state = a[clip];
        if (state is null) return;
        a.Play(clip);
        state.time = _poseValue * state.length + _frozenStep * state.speed;
        a.Sample();
        a.Stop(clip);
    }

    bool WasNear(int id) => _nearAt[id] == _call - 1;

    /// <summary>Finds what is near now (into <see cref="_near"/>) and tells the animation system where poses matter.</summary>
    void TakeWindow()
    {
        // An index made ahead holds only while nothing it was made from has moved since.
        if (_readAhead is not null)
        {
            if (!StandsAsRead()) _track = null;
            _readAhead = null;
            _versionsAhead = null;
        }
        // Built on first use, and again when the lists of clips or effects are replaced.
        if (_track is null || !ReferenceEquals(_trackedAnim, anim) || !ReferenceEquals(_trackedEffects, particleSettings))
            UseTrack(BuildTrack(null));
        var track = _track!;
        var (zMin, zMax) = NearStretch();
        window = (zMin, zMax);
        var animation = EngineSystems.Find<AnimationSystem>();
        if (animation is not null)
            animation.cullingBounds = new Bounds(new Vector3(0f, 0f, (zMin + zMax) * 0.5f), new Vector3(1e7f, 1e7f, zMax - zMin));
        _call++;
        _near.Clear();
        track.Query(zMin, zMax, _near);
    }

    /// <summary>What was near before and is not now: its clip stops (keeping its pose), its effect pauses.</summary>
    void LetGoOfFar()
    {
        for (int k = 0; k < _near.Count; k++) _nearAt[_near[k]] = _call;
        for (int k = 0; k < _wasNear.Count; k++)
            if (_nearAt[_wasNear[k]] != _call) LetGo(_wasNear[k]);
        // Everything was played on the first posing: whatever is not near now lets go at once.
        if (_indexedAll)
        {
            _indexedAll = false;
            for (int id = 0; id < _nearAt.Length; id++)
                if (_nearAt[id] != _call) LetGo(id);
        }
        (_wasNear, _near) = (_near, _wasNear);
    }

    void LetGo(int id)
    {
        if (id < anim.Length)
        {
            if (anim[id]) anim[id].Stop(nameAnim[id]);
        }
        else if (particleSettings[id - anim.Length] is { } p && p) p.Pause();
    }

    /// <summary>The stretch of track near the runner and inside the camera's view.</summary>
    (float min, float max) NearStretch()
    {
        float zMin = float.PositiveInfinity, zMax = float.NegativeInfinity;
        if (PLAYER)
        {
            float z = PLAYER!.transform.position.Z;
            zMin = z - NearReach;
            zMax = z + NearReach;
        }
        var cam = CAM ? CAM!.ksCamera : null;
        if (cam)
        {
            var t = cam!.transform;
            var eye = t.position;
            var forward = t.forward;
            var up = t.up;
            var right = t.right;
            float far = cam.farClipPlane;
            float halfHeight = MathF.Tan(Mathf.Clamp(cam.fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f) * far;
            float aspect = cam.aspect;
            float halfWidth = halfHeight * (aspect > 1f && float.IsFinite(aspect) ? aspect : 1f);
            zMin = MathF.Min(zMin, eye.Z);
            zMax = MathF.Max(zMax, eye.Z);
            for (int i = 0; i < 4; i++)
            {
                var corner = eye + forward * far + right * ((i & 1) == 0 ? -halfWidth : halfWidth) + up * ((i & 2) == 0 ? -halfHeight : halfHeight);
                zMin = MathF.Min(zMin, corner.Z);
                zMax = MathF.Max(zMax, corner.Z);
            }
        }
        if (zMin > zMax) return (float.NegativeInfinity, float.PositiveInfinity);
        return (zMin - ViewSlack, zMax + ViewSlack);
    }

    /// <summary>
    /// Indexes the clips and effects along the track now, ahead of the first posing (for a map built ahead, while
    /// it waits outside the scene). The first posing uses this index only if none of the transforms read for it
    /// has moved since; otherwise it indexes them again then, as without this call.
    /// </summary>
    public void PrepareTrack()
    {
        if (_track is not null && ReferenceEquals(_trackedAnim, anim) && ReferenceEquals(_trackedEffects, particleSettings)) return;
        var read = new List<Transform>(anim.Length + particleSettings.Length);
        UseTrack(BuildTrack(read));
        _readAhead = read.ToArray();
        _versionsAhead = new int[_readAhead.Length];
        for (int i = 0; i < _readAhead.Length; i++) _versionsAhead[i] = _readAhead[i].version;
    }

    /// <summary>Whether clip <paramref name="id"/> (or effect id − anim.Length) was near in the last posing.</summary>
    internal bool WasNearLastTime(int id) => id >= 0 && id < _nearAt.Length && _nearAt[id] == _call;

    /// <summary>True when the track index was made ahead and is still waiting for the first posing.</summary>
    public bool trackPreparedAhead => _readAhead is not null;

    bool StandsAsRead()
    {
        var read = _readAhead!;
        var versions = _versionsAhead!;
        for (int i = 0; i < read.Length; i++)
            if (!read[i] || read[i].version != versions[i]) return false;
        return true;
    }

    void UseTrack(TrackBuckets track)
    {
        _track = track;
        _trackedAnim = anim;
        _trackedEffects = particleSettings;
        _nearAt = new int[track.Count];
        _wasNear.Clear();
        _indexedAll = true;
        if (_call < 1) _call = 1;   // the fresh marks (0) must never read as "near last time"
    }

    /// <summary>Indexes every clip and effect by the stretch of track it can reach; <paramref name="read"/>, when
    /// given, receives every transform whose placement the index depends on.</summary>
    TrackBuckets BuildTrack(List<Transform>? read)
    {
        var track = new TrackBuckets();
        for (int i = 0; i < anim.Length; i++)
        {
            var a = anim[i];
            var clip = a ? a[nameAnim[i]]?.clip : null;
            var (zMin, zMax) = clip is not null ? TrackSpan.Swept(a, clip, read) : TrackSpan.Anywhere;
            track.Add(zMin, zMax);
        }
        for (int i = 0; i < particleSettings.Length; i++)
        {
            var p = particleSettings[i];
            if (!p) { track.Add(float.NegativeInfinity, float.PositiveInfinity); continue; }
            read?.Add(p.transform);
            float z = p.transform.position.Z;
            track.Add(z - EffectReach, z + EffectReach);
        }
        return track;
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
