namespace Kestrin.Engine.Synthesis;

/// <summary>The shape an <see cref="Oscillator"/> produces.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>A pulse wave; <see cref="Tone.pulseWidth"/> sets its duty cycle (0.5 is a square).</summary>
    Square,
    Saw,
    /// <summary>White noise; the frequency is ignored.</summary>
    Noise,
}
