namespace Kestrin.Engine.Synthesis;

/// <summary>
/// White noise from its own seeded generator (xorshift), so a synthesised sound comes out the same on every
/// run and never draws on the game's shared random numbers.
/// </summary>
public struct NoiseGenerator
{
    uint _state;

    public NoiseGenerator(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value, evenly spread in [-1, 1).</summary>
    public float Next()
    {
        if (_state == 0) _state = 0x9E3779B9u;
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}
