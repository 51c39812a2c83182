using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The hint above the time gauge. On a level with cues it shows the cue of the runner's stretch of road, pulsing,
/// and hides between cues; on a level without cues it keeps its general hint.
/// </summary>
public class CuePrompt : KSBehaviour
{
    public const float PulseSpeed = 6f;
    public const float PulseAmount = 0.08f;

    public Text hint = null!;
    public I18nElement? translation;

    /// <summary>The key the hint shows on levels without cues.</summary>
    [NonSerialized] string _generalKey = "";
    [NonSerialized] Map? _map;
    [NonSerialized] MapCues? _cues;
    /// <summary>The cue on show: -1 for none, -2 before the first frame.</summary>
    [NonSerialized] int _shown = -2;

    /// <summary>Its own creation step: no registry fill.</summary>
    protected override void Awake() { }

    /// <summary>The cue on show, or -1.</summary>
    public int shownCue => _shown < 0 ? -1 : _shown;

    protected override void Update()
    {
        var game = GAME;
        var map = game ? game!.map : null;
        if (!ReferenceEquals(map, _map))
        {
            _map = map;
            _cues = map ? map!.GetComponent<MapCues>() : null;
            _shown = -2;
        }
        if (_cues is null)
        {
            if (_shown != -1) ShowGeneral();
            return;
        }
        var runner = PLAYER;
        int index = runner ? _cues.IndexAt(runner!.transform.position.Z) : -1;
        if (index != _shown) Show(index);
        if (index >= 0)
        {
            float s = 1f + PulseAmount * MathF.Sin(Time.time * PulseSpeed);
            hint.transform.localScale = new Vector3(s, s, 1f);
        }
    }

    void ShowGeneral()
    {
        _shown = -1;
        RememberGeneralKey();
        SetKey(_generalKey);
        hint.transform.localScale = Vector3.One;
        hint.gameObject.SetActive(true);
    }

    void Show(int index)
    {
        RememberGeneralKey();
        _shown = index;
        hint.transform.localScale = Vector3.One;
        if (index < 0)
        {
            hint.gameObject.SetActive(false);
            return;
        }
        SetKey(_cues!.text[index]);
        hint.gameObject.SetActive(true);
    }

    /// <summary>Keeps the general hint's key, read once the label's translation has taken it from its text.</summary>
    void RememberGeneralKey()
    {
        if (_generalKey.Length == 0) _generalKey = translation is not null && translation.key.Length > 0 ? translation.key : hint.text;
    }

    void SetKey(string key)
    {
        // The key itself shows where no translation runs; a running translation rewrites it.
        hint.text = key;
        translation?.SetKey(key);
    }
}
