using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// In a headless process whose host never reports a first frame (test and tool sessions), no worker makes the
/// sound effects ahead (see <see cref="Kestrin.Toolhouse.SoundResourcesManager"/>): this makes them one a frame
/// while the first level waits on its home screen, so the run's first win, fall or splash does not synthesise its
/// sound in the frame it plays. Plays nothing. Where the first frame is reported (the window, the headless game)
/// the background worker has them: this does not start when the host has announced that report, and stops
/// once the first frame is presented. Once per process.
/// </summary>
public sealed class SoundWarmUp : ScriptBehaviour
{
    public const string Name = "SoundWarmUp";

    /// <summary>Off to leave every sound to be made when first played (a check of what the warm-up saves).</summary>
    public static bool on = true;

    /// <summary>True until this process has started it.</summary>
    public static bool pending = true;

    readonly List<AudioClip> _waiting = new();

    /// <summary>Starts making the effects, headless only; null when off, windowed, started already or nothing is left to make.</summary>
    public static SoundWarmUp? Begin()
    {
        if (!on || !pending || !Application.isHeadless || FirstFrame.announced) return null;
        pending = false;
        var clips = Resources.LoadFolder<AudioClip>(SoundNames.EffectsFolder);
        var warm = new GameObject(Name).AddComponent<SoundWarmUp>();
        foreach (var clip in clips.Values)
            if (!clip.isMade) warm._waiting.Add(clip);
        if (warm._waiting.Count == 0)
        {
            DestroyImmediate(warm.gameObject);
            return null;
        }
        return warm;
    }

    /// <summary>Clips still to make.</summary>
    public int waiting => _waiting.Count;

    protected override void Update()
    {
        // The worker has them once the first frame is reported: making one here would only wait for it.
        if (FirstFrame.presented) _waiting.Clear();
        // One a frame, so no home frame makes more than one sound; one the game played meanwhile is skipped.
        while (_waiting.Count > 0)
        {
            var clip = _waiting[^1];
            _waiting.RemoveAt(_waiting.Count - 1);
            if (clip.isMade) continue;
            clip.Make();
            break;
        }
        if (_waiting.Count == 0) Destroy(gameObject);
    }
}
