using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>
/// The player of one effect play key: its audio source and the earliest game time at which the key may play
/// again. Made from the sound manager's template on the key's first play and reused afterwards.
/// </summary>
public sealed class SoundElement : ScriptBehaviour
{
    /// <summary>The player (set on the template).</summary>
    public AudioSource? audioSource;

    /// <summary>Earliest game time (seconds) at which this play key may play again.</summary>
    public float time;

    /// <summary>Run when the element is destroyed.</summary>
    public Action? onDestroyAction;

    protected override void OnDestroy() => onDestroyAction?.Invoke();
}
