namespace Tarvo.Platform.Audio;

/// <summary>
/// White noise in -1..1 from a small xorshift generator of its own: a cue made twice is the
/// same sound, and making sounds never draws from the game's random generator.
/// </summary>
public struct NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}
