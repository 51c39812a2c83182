/*
 * Turns a filter type, cut-off and Q into five coefficients, then combines each incoming sample
 * with the last two inputs and outputs. Retuning replaces only the coefficients, so a sweep
 * carries on from the existing history. That history belongs to one signal, so each channel needs
 * its own instance, fed in order.
 */
namespace Kestrin.Engine.Synthesis;

public enum FilterType
{
    None,
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// A second-order filter (the usual audio-cookbook low-pass, high-pass and band-pass), processed sample by
/// sample in direct form I. The cut-off can be changed while running for filter sweeps.
/// </summary>
public struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2;
    float _x1, _x2, _y1, _y2;
    readonly FilterType _type;
    readonly float _sampleRate;
    readonly float _q;

    public Biquad(FilterType type, float cutoff, float q, float sampleRate)
    {
        _type = type;
        _sampleRate = sampleRate;
        // SetCutoff divides by Q, so zero or less falls back to 0.7071.
        _q = q <= 0 ? 0.7071f : q;
        _b0 = 1;
        _b1 = _b2 = _a1 = _a2 = 0;
        _x1 = _x2 = _y1 = _y2 = 0;
        SetCutoff(cutoff);
    }

    public readonly FilterType type => _type;

    public void SetCutoff(float cutoff)
    {
        if (_type == FilterType.None) return;
        // Keeps the cut-off below half the sample rate: at 44100 Hz, 30000 becomes 21609, and 0
        // becomes 10.
        double f = Math.Clamp(cutoff, 10f, _sampleRate * 0.49f);
        double w = Math.Tau * f / _sampleRate;
        double cos = Math.Cos(w);
        double alpha = Math.Sin(w) / (2.0 * _q);
        double b0, b1, b2;
        switch (_type)
        {
            case FilterType.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
            case FilterType.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            default: // band-pass, 0 dB peak gain
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
        }
        double a0 = 1 + alpha;
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        if (_type == FilterType.None) return x;
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older slot is filled first; the other way round, _x2 would receive the new sample.
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
