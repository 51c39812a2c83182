namespace Kestrin.Engine.Synthesis;

/// <summary>
/// A phase-accumulating oscillator. The square and saw shapes are band-limited with PolyBLEP corrections, so
/// high notes stay clean instead of aliasing into harsh tones.
/// </summary>
public struct Oscillator
{
    readonly Waveform _waveform;
    readonly float _sampleRate;
    readonly float _pulseWidth;
    double _phase;
    NoiseGenerator _noise;

    public Oscillator(Waveform waveform, float sampleRate, float pulseWidth = 0.5f, float startPhase = 0f, uint noiseSeed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _waveform = waveform;
        _sampleRate = sampleRate;
        _pulseWidth = Math.Clamp(pulseWidth, 0.05f, 0.95f);
        _phase = startPhase - Math.Floor(startPhase);
        _noise = new NoiseGenerator(noiseSeed);
    }

    /// <summary>The next sample, in [-1, 1], at <paramref name="frequency"/> Hz.</summary>
    public float Next(float frequency)
    {
        if (_waveform == Waveform.Noise) return _noise.Next();
        double dt = Math.Clamp(frequency / _sampleRate, 0.0, 0.5);
        double p = _phase;
        float value = _waveform switch
        {
            Waveform.Sine => (float)Math.Sin(p * Math.Tau),
            Waveform.Triangle => (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p),
            Waveform.Saw => (float)(2.0 * p - 1.0 - PolyBlep(p, dt)),
            _ => Pulse(p, dt),
        };
        _phase += dt;
        if (_phase >= 1.0) _phase -= 1.0;
        return value;
    }

    float Pulse(double p, double dt)
    {
        double w = _pulseWidth;
        double v = p < w ? 1.0 : -1.0;
        v += PolyBlep(p, dt);
        double q = p - w;
        if (q < 0) q += 1.0;
        v -= PolyBlep(q, dt);
        return (float)v;
    }

    // The residual of a band-limited step at phase 0, spread over one sample either side.
    static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}
