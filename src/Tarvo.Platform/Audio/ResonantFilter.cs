namespace Tarvo.Platform.Audio;

/// <summary>
/// A state-variable filter (the trapezoidal form, stable at any cutoff below half the sample
/// rate) with low-pass and band-pass outputs. Its cutoff may change every sample, which is how a
/// whoosh falls or rises.
/// </summary>
public struct ResonantFilter
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    /// <summary>Low-pass output of the last sample processed.</summary>
    public float LowPass { get; private set; }

    /// <summary>Band-pass output of the last sample processed.</summary>
    public float BandPass { get; private set; }

    /// <summary>Sets the cutoff (Hz, clamped below half the rate) and the resonance (0.5 soft, 5 ringing).</summary>
    public void Tune(float cutoff, float resonance, int sampleRate)
    {
        float f = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        _g = MathF.Tan(MathF.PI * f / sampleRate);
        _k = 1f / MathF.Max(0.1f, resonance);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    /// <summary>Filters one sample; read <see cref="LowPass"/> and <see cref="BandPass"/> after.</summary>
    public void Process(float input)
    {
        float v3 = input - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        BandPass = v1;
        LowPass = v2;
    }
}
