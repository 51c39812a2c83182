using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>The clip catalogue of the sound manager: every clip under "Sounds/Effects" and "Sounds/Musics" by name, loaded once at creation (deferred clips are made after the first frame).</summary>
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
        MakeSoon(effects.Values.Concat(musics.Values));
    }

    /// <summary>
    /// Clips still to be made (deferred synthesis) are made on the background worker once the first frame is
    /// on screen, so the start is not held up; one played before its turn is made at that moment.
    /// </summary>
    static void MakeSoon(IEnumerable<AudioClip> clips)
    {
        var waiting = clips.Where(c => !c.isMade).ToArray();
        if (waiting.Length == 0) return;
        FirstFrame.Then(() =>
        {
            foreach (var clip in waiting) BackgroundWork.Enqueue(clip.Make);
        });
    }
}
