namespace Kestrin.Engine;

/// <summary>What an animator state plays: a single <see cref="AnimationClip"/> or a <see cref="BlendTree1D"/>.</summary>
public abstract class Motion
{
    protected Motion(string name) => this.name = name ?? "";

    public string name { get; set; }

    /// <summary>Whether playback goes on past the end (loop or ping-pong).</summary>
    public abstract bool isLooping { get; }

    /// <summary>Seconds of one pass with the animator's current parameters.</summary>
    internal abstract float LengthFor(Animator animator);

    /// <summary>Adds the pose at a normalized time (1 = one pass) to the animator's pose.</summary>
    internal abstract void Sample(PoseBuffer pose, float normalizedTime, float weight, Animator animator);

    /// <summary>Raises the events passed when playback moved from <paramref name="from"/> (excluded) to <paramref name="to"/> (included), normalized.</summary>
    internal abstract void RaiseEvents(Animator animator, float from, float to);
}
