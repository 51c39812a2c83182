namespace Kestrin.Engine.Synthesis;

/// <summary>
/// An attack-decay-sustain-release envelope. The attack rises along a raised curve, the decay and release
/// fall exponentially-shaped (a power <see cref="curve"/> of the remaining fraction), which sounds like a
/// struck or plucked source. Times are seconds; the gate is how long the note is held.
/// </summary>
public struct Envelope
{
    public float attack;
    public float decay;
    /// <summary>Level held after the decay while the gate is open, 0..1.</summary>
    public float sustain;
    public float release;
    /// <summary>Steepness of the decay and release; 1 is linear, 2-4 sound natural.</summary>
    public float curve;

    public Envelope(float attack, float decay, float sustain, float release, float curve = 3f)
    {
        this.attack = attack;
        this.decay = decay;
        this.sustain = sustain;
        this.release = release;
        this.curve = curve;
    }

    /// <summary>
    /// A percussive envelope: quick attack, then a fall to silence over <paramref name="decay"/> seconds. The
    /// fall continues in the release, so it rings out the same whether the note is held or let go at once.
    /// </summary>
    public static Envelope Pluck(float attack, float decay, float curve = 3f) => new(attack, decay, 0f, decay, curve);

    /// <summary>Level at <paramref name="t"/> seconds after the note started, for a note held <paramref name="gate"/> seconds.</summary>
    public readonly float Gain(float t, float gate)
    {
        if (t < 0) return 0;
        if (t >= gate) return HeldLevel(gate) * Fall(release <= 0 ? 1f : (t - gate) / release);
        return HeldLevel(t);
    }

    /// <summary>Length of the note including its release.</summary>
    public readonly float Length(float gate) => gate + Math.Max(release, 0f);

    readonly float HeldLevel(float t)
    {
        if (t < attack && attack > 0)
        {
            float x = t / attack;
            return x * x * (3f - 2f * x);
        }
        t -= Math.Max(attack, 0f);
        if (decay <= 0) return sustain;
        if (t < decay) return sustain + (1f - sustain) * Fall(t / decay);
        return sustain;
    }

    readonly float Fall(float x)
    {
        if (x >= 1f) return 0f;
        if (x <= 0f) return 1f;
        return MathF.Pow(1f - x, curve <= 0 ? 1f : curve);
    }
}
