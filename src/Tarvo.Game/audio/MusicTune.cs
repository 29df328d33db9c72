namespace Tarvo.Audio;

/// <summary>
/// One arena's music as a score, four beats a bar: a chord a bar (held by a soft pad, its root
/// walked by the bass), a melody over them, and a soft kick on some beats. Degrees count the
/// steps of <see cref="Mode"/> from <see cref="Key"/>: 1 is the key note, 8 the key an octave up,
/// 0 the seventh below it.
/// </summary>
public sealed class MusicTune
{
    /// <summary>The loop's name, also its exported file's.</summary>
    public required string Name { get; init; }

    /// <summary>Beats a minute.</summary>
    public required float Tempo { get; init; }

    /// <summary>The MIDI note (60 is middle C) of degree 1, in the melody's octave.</summary>
    public required int Key { get; init; }

    /// <summary>Semitones above the key of the mode's seven degrees.</summary>
    public required int[] Mode { get; init; }

    /// <summary>The degree (1 to 7) of each bar's chord root; their number is the loop's bars.</summary>
    public required int[] Chords { get; init; }

    /// <summary>The melody as "degree:beats" words ("-:beats" a rest) filling every bar; a "|" between words is a bar line, and must fall on one.</summary>
    public required string Melody { get; init; }

    /// <summary>
    /// One bar of the bass, played over every bar's chord, as "step:beats" words: 1 the chord's
    /// root, 3 its third, 5 its fifth, 8 the root an octave up.
    /// </summary>
    public required string Bass { get; init; }

    /// <summary>The melody's voice.</summary>
    public required MusicTimbre Lead { get; init; }

    /// <summary>The beats of each bar (0 its first) that have a soft kick; none for no kick.</summary>
    public float[] Kicks { get; init; } = [];

    /// <summary>Beats in the loop.</summary>
    public int Beats => Chords.Length * 4;

    /// <summary>The loop's length, seconds.</summary>
    public float Seconds => Beats * 60f / Tempo;
}
