using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>The clip catalogue of the sound manager: every clip under "Sounds/Effects" and "Sounds/Musics" by name, loaded once at creation.</summary>
[ExecutionPriority(-15)]
public sealed class SoundResourcesManager : BaseManager
{
    public const string EffectsPath = "Sounds/Effects";
    public const string MusicsPath = "Sounds/Musics";

    [NonSerialized] public Dictionary<string, AudioClip> effects = new();
    [NonSerialized] public Dictionary<string, AudioClip> musics = new();

    protected override void Awake()
    {
        effects = Resources.LoadFolder<AudioClip>(EffectsPath);
        musics = Resources.LoadFolder<AudioClip>(MusicsPath);
    }
}
