namespace Tarvo.Platform.Audio;

/// <summary>
/// Small building blocks for making cues in code: buffers of a length, tones with a pitch glide
/// and a decay, filtered noise, the fades that keep a sound from clicking, and the level.
/// Times are seconds, frequencies Hz, levels linear (1 is full scale).
/// </summary>
public static class Synth
{
    /// <summary>The rate every cue is made at.</summary>
    public const int SampleRate = 44100;

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds, int sampleRate = SampleRate) =>
        new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>One cycle of a waveform at phase 0..1.</summary>
    public static float Oscillator(Waveform shape, float phase)
    {
        float x = phase - MathF.Floor(phase);
        switch (shape)
        {
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(x - 0.5f);
            case Waveform.SoftSquare:
                float a = 2f * MathF.PI * x;
                return (MathF.Sin(a) + MathF.Sin(3f * a) / 3f + MathF.Sin(5f * a) / 5f) * 0.9f;
            default:
                return MathF.Sin(2f * MathF.PI * x);
        }
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="seconds"/>: its frequency glides
    /// exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>; it rises over
    /// <paramref name="attack"/> and then decays with the time constant <paramref name="decay"/>
    /// (0 holds it), ending in a fade over its last quarter (60 ms at most) so it stops on zero.
    /// </summary>
    public static void AddTone(Span<float> into, float start, float seconds, float fromHz, float toHz, float level,
        float attack, float decay, Waveform shape = Waveform.Sine, float vibratoHz = 0f, float vibratoDepth = 0f, int sampleRate = SampleRate)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min((int)(seconds * sampleRate), into.Length - first);
        if (first < 0 || count <= 0) return;
        // The glide and the decay advance by a constant factor a sample: no power or exponential per sample.
        float glide = MathF.Pow(toHz / fromHz, 1f / (seconds * sampleRate));
        float fall = decay > 0f ? MathF.Exp(-1f / (decay * sampleRate)) : 1f;
        float f = fromHz, decayed = 1f, phase = 0f;
        float tail = MathF.Min(0.06f, seconds * 0.25f);
        for (int i = 0; i < count; i++, f *= glide)
        {
            float t = i / (float)sampleRate;
            float hz = vibratoDepth > 0f ? f * (1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t)) : f;
            phase += hz / sampleRate;
            if (phase >= 1f) phase -= 1f;
            if (t > attack) decayed *= fall;
            float env = (attack > 0f ? MathF.Min(1f, t / attack) : 1f) * decayed;
            float end = seconds - t;
            if (end < tail) env *= end / tail;
            into[first + i] += level * env * Oscillator(shape, phase);
        }
    }

    /// <summary>
    /// Adds noise through a band-pass (or low-pass) filter whose cutoff glides exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, shaped by a rise to its loudest at
    /// <paramref name="peakAt"/> (a fraction of the length) and a smooth fall to zero at the end.
    /// </summary>
    public static void AddFilteredNoise(Span<float> into, float start, float seconds, float fromHz, float toHz, float level,
        float peakAt, float resonance, bool bandPass, uint seed, int sampleRate = SampleRate)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min((int)(seconds * sampleRate), into.Length - first);
        if (first < 0 || count <= 0) return;
        var noise = new NoiseSource(seed);
        var filter = new ResonantFilter();
        float ratio = toHz / fromHz;
        peakAt = Math.Clamp(peakAt, 0.01f, 0.99f);
        for (int i = 0; i < count; i++)
        {
            float u = i / (float)count;
            if ((i & 15) == 0) filter.Tune(fromHz * MathF.Pow(ratio, u), resonance, sampleRate);
            filter.Process(noise.Next());
            float env = u < peakAt ? Smooth(u / peakAt) : Smooth((1f - u) / (1f - peakAt));
            into[first + i] += level * env * (bandPass ? filter.BandPass : filter.LowPass);
        }
    }

    /// <summary>Fades the first and last samples in and out along a half cosine, so the sound starts and ends on zero.</summary>
    public static void FadeEdges(Span<float> samples, float fadeIn, float fadeOut, int sampleRate = SampleRate)
    {
        int inCount = Math.Min(samples.Length / 2, Math.Max(1, (int)(fadeIn * sampleRate)));
        int outCount = Math.Min(samples.Length / 2, Math.Max(1, (int)(fadeOut * sampleRate)));
        for (int i = 0; i < inCount; i++) samples[i] *= Smooth(i / (float)inCount);
        for (int i = 0; i < outCount; i++) samples[samples.Length - 1 - i] *= Smooth(i / (float)outCount);
    }

    /// <summary>Scales the sound so its largest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>The equal-tempered frequency <paramref name="semitones"/> above (below, if negative) <paramref name="hz"/>.</summary>
    public static float Semitones(float hz, float semitones) => hz * MathF.Pow(2f, semitones / 12f);

    private static float Smooth(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));
}
