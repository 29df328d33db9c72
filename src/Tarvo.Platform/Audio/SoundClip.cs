namespace Tarvo.Platform.Audio;

/// <summary>
/// The sound of one cue: mono samples in -1..1 at <see cref="SampleRate"/> samples a second.
/// The samples are the clip's own; nothing changes them after it is made.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException("A sound has at least one sample.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>The cue's name.</summary>
    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    /// <summary>Length, seconds.</summary>
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float peak = 0f;
            foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }
}
