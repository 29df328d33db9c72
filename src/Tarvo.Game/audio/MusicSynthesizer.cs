using System.Globalization;
using Tarvo.Platform.Audio;
using Tarvo.Platform.Services;

namespace Tarvo.Audio;

/// <summary>
/// Makes the arenas' music loops in code, as the cues are made: no recorded files ship with the
/// game. Every voice is a few sine partials under 6 kHz, so nothing is harsh; every note is laid
/// into the loop at its sample modulo the loop's length, so a note ringing past the end sounds on
/// from the start, and the lead's echo is taken round the loop the same way: the loop played over
/// and over is one unbroken performance. The mix is scaled to a peak of <see cref="Peak"/>.
/// </summary>
public static class MusicSynthesizer
{
    /// <summary>The loudest sample of a loop, well under full scale.</summary>
    public const float Peak = 0.7f;

    // No partial above this is made (a bell's upper partial on a high note would be).
    private const double HighestHz = 6000.0;

    private readonly record struct Partial(double Ratio, float Level, float Decay);

    private static readonly Partial[] PluckPartials = [new(1, 1f, 0.45f), new(2, 0.4f, 0.22f), new(3, 0.16f, 0.12f), new(4, 0.07f, 0.08f)];
    private static readonly Partial[] MarimbaPartials = [new(1, 1f, 0.5f), new(2, 0.1f, 0.2f), new(4, 0.28f, 0.05f)];
    private static readonly Partial[] BellPartials = [new(1, 1f, 1.1f), new(2, 0.3f, 0.5f), new(2.76, 0.16f, 0.25f), new(4.07, 0.05f, 0.12f)];
    // Two sines a few cents apart beat slowly: a soft chorus. No decay: the pad holds.
    private static readonly Partial[] PadPartials = [new(1.0029, 0.5f, 0f), new(0.9971, 0.5f, 0f), new(2, 0.1f, 0f)];
    private static readonly Partial[] BassPartials = [new(1, 1f, 0.9f), new(2, 0.32f, 0.4f), new(3, 0.1f, 0.2f)];

    /// <summary>Registers every arena's loop with <paramref name="sound"/>, to be made when first asked for.</summary>
    public static void AddAll(Sound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        foreach (var tune in MusicLoops.All)
            if (!sound.HasMusic(tune.Name)) sound.AddMusic(tune.Name, () => Make(tune));
    }

    /// <summary>Makes one tune's loop.</summary>
    public static SoundClip Make(MusicTune tune) => new(tune.Name, Synth.SampleRate, Render(tune));

    /// <summary>
    /// The samples of <paramref name="tune"/> played <paramref name="times"/> over as one
    /// performance, the last notes ringing on into the first. Refuses a score that does not fill
    /// its bars, with the tune's name and the word at fault.
    /// </summary>
    public static float[] Render(MusicTune tune, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(tune);
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        var melody = Parse(tune, tune.Melody, tune.Beats);
        var bass = Parse(tune, tune.Bass, 4);
        double perBeat = 60.0 * Synth.SampleRate / tune.Tempo;
        int loop = (int)Math.Round(tune.Beats * perBeat);
        var mix = new float[loop * times];
        var lead = new float[mix.Length];
        for (int t = 0; t < times; t++)
        {
            double from = t * tune.Beats;
            foreach (var (degree, beat, beats) in melody)
                if (degree is { } d)
                    AddLead(lead, tune.Lead, Sample(from + beat), Hz(tune.Key + Semitone(tune, d)), beats * perBeat);
            for (int bar = 0; bar < tune.Chords.Length; bar++)
            {
                double barStart = from + bar * 4;
                int root = tune.Chords[bar];
                foreach (var tone in PadTones(tune, root))
                    AddNote(mix, PadPartials, Sample(barStart), (int)(4 * perBeat), Hz(tone), 0.1f, 0.35f, 0.55f);
                int bassRoot = Place(tune.Key + Semitone(tune, root), tune.Key - 29);
                foreach (var (step, beat, beats) in bass)
                    if (step is { } s)
                        AddNote(mix, BassPartials, Sample(barStart + beat), (int)(beats * perBeat * 0.9), Hz(bassRoot + ChordStep(tune, root, s)), 0.4f, 0.008f, 0.06f);
                foreach (var kick in tune.Kicks) AddKick(mix, Sample(barStart + kick), 0.3f);
            }
        }
        if (tune.Lead == MusicTimbre.Bell) Echo(lead, (int)(0.75 * perBeat), 0.32f, 3);
        for (int i = 0; i < mix.Length; i++) mix[i] += lead[i];
        Synth.Normalize(mix, Peak);
        return mix;

        int Sample(double beat) => (int)Math.Round(beat * perBeat);
    }

    private static void AddLead(float[] into, MusicTimbre timbre, int start, double hz, double length)
    {
        var (partials, attack) = timbre switch
        {
            MusicTimbre.Marimba => (MarimbaPartials, 0.003f),
            MusicTimbre.Bell => (BellPartials, 0.004f),
            _ => (PluckPartials, 0.006f),
        };
        // A struck or plucked note rings a little past its beats, never less than a short one needs.
        int held = (int)Math.Max(length, 0.12 * Synth.SampleRate);
        AddNote(into, partials, start, held, hz, 0.42f, attack, 0.12f);
    }

    /// <summary>
    /// Adds a note of <paramref name="partials"/> at <paramref name="hz"/> from sample
    /// <paramref name="start"/>, held <paramref name="held"/> samples and then let go over
    /// <paramref name="release"/> seconds: it rises over <paramref name="attack"/> seconds, each
    /// partial decaying by its own time, and its samples wrap round the buffer.
    /// </summary>
    private static void AddNote(float[] into, Partial[] partials, int start, int held, double hz, float level, float attack, float release)
    {
        int n = into.Length;
        int attackSamples = Math.Max(1, (int)(attack * Synth.SampleRate));
        int releaseSamples = Math.Max(1, (int)(release * Synth.SampleRate));
        int total = held + releaseSamples;
        foreach (var p in partials)
        {
            double f = hz * p.Ratio;
            if (f >= HighestHz) continue;
            double w = 2.0 * Math.PI * f / Synth.SampleRate;
            double cw = Math.Cos(w), sw = Math.Sin(w), c = 1.0, s = 0.0;
            double amp = level * p.Level;
            double fall = p.Decay > 0f ? Math.Exp(-1.0 / (p.Decay * Synth.SampleRate)) : 1.0;
            int at = ((start % n) + n) % n;
            for (int i = 0; i < total; i++)
            {
                double env = i < attackSamples ? i / (double)attackSamples : 1.0;
                if (i >= held) env *= 1.0 - (i - held) / (double)releaseSamples;
                into[at] += (float)(amp * env * s);
                if (++at == n) at = 0;
                if (i >= attackSamples) amp *= fall;
                double next = c * cw - s * sw;
                s = c * sw + s * cw;
                c = next;
            }
        }
    }

    // A soft, low kick: a sine falling from 110 to 45 Hz, gone in a quarter second.
    private static void AddKick(float[] into, int start, float level)
    {
        int n = into.Length, total = (int)(0.25f * Synth.SampleRate), attack = (int)(0.002f * Synth.SampleRate);
        double phase = 0.0, amp = level, fall = Math.Exp(-1.0 / (0.09 * Synth.SampleRate));
        int at = ((start % n) + n) % n;
        for (int i = 0; i < total; i++)
        {
            double t = i / (double)Synth.SampleRate;
            double hz = 45.0 + 65.0 * Math.Exp(-t / 0.035);
            phase += 2.0 * Math.PI * hz / Synth.SampleRate;
            double env = Math.Min(1.0, i / (double)attack) * (1.0 - i / (double)total);
            into[at] += (float)(amp * env * Math.Sin(phase));
            if (++at == n) at = 0;
            amp *= fall;
        }
    }

    /// <summary>Repeats of the signal <paramref name="delay"/> samples apart, each <paramref name="feedback"/> as loud, taken round the loop.</summary>
    private static void Echo(float[] signal, int delay, float feedback, int repeats)
    {
        var dry = (float[])signal.Clone();
        int n = signal.Length;
        float gain = 1f;
        for (int r = 1; r <= repeats; r++)
        {
            gain *= feedback;
            int shift = (int)((long)r * delay % n);
            for (int i = 0; i < n; i++) signal[(i + shift) % n] += gain * dry[i];
        }
    }

    /// <summary>The chord's three tones on <paramref name="root"/>, each placed in the octave from ten semitones under the key: a close voicing that moves little from bar to bar.</summary>
    private static IEnumerable<int> PadTones(MusicTune tune, int root)
    {
        for (int k = 0; k < 3; k++) yield return Place(tune.Key + Semitone(tune, root + 2 * k), tune.Key - 10);
    }

    /// <summary>The semitones above the chord's root of its step: 1 the root, 3 its third, 5 its fifth, 8 the octave.</summary>
    private static int ChordStep(MusicTune tune, int root, int step) => step switch
    {
        8 => 12,
        _ => Semitone(tune, root + step - 1) - Semitone(tune, root),
    };

    /// <summary>Semitones above the key of a degree (1 the key itself, 8 an octave up, 0 the seventh below).</summary>
    private static int Semitone(MusicTune tune, int degree)
    {
        int index = degree - 1;
        int octave = (int)Math.Floor(index / 7.0);
        return 12 * octave + tune.Mode[index - 7 * octave];
    }

    /// <summary><paramref name="note"/> moved by octaves into the twelve semitones from <paramref name="low"/>.</summary>
    private static int Place(int note, int low) => low + (((note - low) % 12) + 12) % 12;

    private static double Hz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>The notes of a score as (degree or rest, beat, beats), checked to fill <paramref name="beats"/> with bar lines on bars.</summary>
    private static List<(int? Degree, double Beat, double Beats)> Parse(MusicTune tune, string score, int beats)
    {
        var notes = new List<(int?, double, double)>();
        double at = 0;
        foreach (var word in score.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word == "|")
            {
                if (Math.Abs(at / 4 - Math.Round(at / 4)) > 1e-9) throw Bad(tune, word, $"a bar line at beat {at}");
                continue;
            }
            var parts = word.Split(':');
            if (parts.Length != 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double length) || !(length > 0))
                throw Bad(tune, word, "not degree:beats");
            int? degree = null;
            if (parts[0] != "-")
            {
                if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int d) || d < -6 || d > 15)
                    throw Bad(tune, word, "a degree is -6 to 15, or - for a rest");
                degree = d;
            }
            notes.Add((degree, at, length));
            at += length;
        }
        if (Math.Abs(at - beats) > 1e-9) throw new ArgumentException($"The tune '{tune.Name}': its score '{score}' lasts {at} beats, not {beats}.", nameof(tune));
        return notes;
    }

    private static ArgumentException Bad(MusicTune tune, string word, string why) =>
        new($"The tune '{tune.Name}': '{word}' is {why}.", nameof(tune));
}
