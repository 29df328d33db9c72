/*
 * Checks sample buffers by measuring the samples themselves, so no reference sound is stored. A
 * test makes a buffer with Synth.Buffer and lets the Add methods write tones or noise into it.
 * Where pitch matters, Frequency turns sign changes into hertz, and the wav test sends the buffer
 * through a temporary file and compares it sample by sample.
 */
using Tarvo.Platform.Audio;

namespace Tarvo.Platform.Tests.Audio;

public class SynthTests
{
    [Fact]
    public void Fades_bring_both_ends_to_zero_and_normalising_sets_the_peak()
    {
        var s = Synth.Buffer(0.1f);
        // 0.1 s gives 4410 samples, which fixes the rate at 44100 a second.
        Assert.Equal(4410, s.Length);
        Synth.AddFilteredNoise(s, 0f, 0.1f, 400f, 4000f, 1f, 0.01f, 0.7f, bandPass: false, seed: 1u);
        Synth.AddTone(s, 0f, 0.1f, 440f, 440f, 1f, 0f, 0f, Waveform.SoftSquare);
        // Fading comes before normalising: scaling keeps the zeros at the ends, while a later fade
        // could pull down a peak lying near an edge.
        Synth.FadeEdges(s, 0.005f, 0.005f);
        Synth.Normalize(s, 0.5f);

        Assert.Equal(0f, s[0]);
        Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"ends at {s[^1]}");
        Assert.Equal(0.5f, s.Max(MathF.Abs), 4);
        // Silence has a peak of zero, so a plain division by the peak would fill the buffer with
        // NaN.
        var silence = new float[10];
        Synth.Normalize(silence, 0.5f);
        Assert.All(silence, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(220f, 220f)]
    [InlineData(880f, 220f)]
    public void A_tone_glides_to_its_end_frequency(float from, float to)
    {
        var s = Synth.Buffer(1f);
        Synth.AddTone(s, 0f, 1f, from, to, 0.8f, 0f, 0f);
        // A window of 2205 samples lasts 50 ms, so one crossing is worth 10 Hz; at 220 Hz the
        // tolerance of 17.6 Hz forgives one miscounted crossing but not two.
        Assert.Equal(from, Frequency(s.AsSpan(0, 2205)), from * 0.08f);
        Assert.Equal(to, Frequency(s.AsSpan(s.Length - 2205, 2205)), to * 0.08f);
    }

    [Fact]
    public void Filtered_noise_is_the_same_sound_for_the_same_seed_and_a_higher_band_sounds_higher()
    {
        float[] Make(uint seed, float hz)
        {
            var s = Synth.Buffer(0.5f);
            Synth.AddFilteredNoise(s, 0f, 0.5f, hz, hz, 1f, 0.5f, 4f, bandPass: true, seed);
            return s;
        }
        Assert.Equal(Make(3u, 1000f), Make(3u, 1000f));
        Assert.NotEqual(Make(3u, 1000f), Make(4u, 1000f));
        float low = Frequency(Make(5u, 300f)), high = Frequency(Make(5u, 3000f));
        Assert.True(high > 2.5f * low, $"a band at 300 Hz crosses zero {low} times a second, one at 3000 Hz {high}");
    }

    [Fact]
    public void A_wav_file_reads_back_as_the_sound_written_within_16_bit_rounding()
    {
        var s = Synth.Buffer(0.05f);
        Synth.AddTone(s, 0f, 0.05f, 500f, 700f, 0.7f, 0.002f, 0.02f);
        var path = Path.Combine(TestHosts.TempDir(), "tone.wav");
        WavFile.Write(path, new SoundClip("tone", Synth.SampleRate, s));

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(44 + 2 * s.Length, bytes.Length);
        var back = WavFile.Read(path, "tone");
        Assert.Equal(Synth.SampleRate, back.SampleRate);
        Assert.Equal(s.Length, back.Samples.Length);
        // One 16-bit step is about 1/32768, so the tolerance allows an error of just over one
        // step.
        for (int i = 0; i < s.Length; i++) Assert.Equal(s[i], back.Samples[i], 1f / 32000f);

        File.WriteAllText(path, "not a sound");
        Assert.Throws<InvalidDataException>(() => WavFile.Read(path, "tone"));
    }

    /// <summary>Estimated from zero crossings, Hz.</summary>
    internal static float Frequency(ReadOnlySpan<float> s, int rate = Synth.SampleRate)
    {
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        // A full period crosses zero twice, hence the half. An empty span gives NaN.
        return crossings * 0.5f * rate / s.Length;
    }
}
