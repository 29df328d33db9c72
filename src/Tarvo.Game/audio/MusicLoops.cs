namespace Tarvo.Audio;

/// <summary>
/// The arenas' music, one loop each, eight bars in a key and tempo of the arena's own: the sandbox
/// a bright F major at a skip, the quarry a woody D dorian that walks, the glacier a slow A major
/// of echoing bells without a kick.
/// </summary>
public static class MusicLoops
{
    public const string Sandbox = "music-sandbox", Quarry = "music-quarry", Glacier = "music-glacier";

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    public static readonly MusicTune SandboxTune = new()
    {
        Name = Sandbox, Tempo = 112f, Key = 65, Mode = Major, Lead = MusicTimbre.Pluck,
        // F Dm Bb C, twice: the C leads back into the loop's F.
        Chords = [1, 6, 4, 5, 1, 6, 4, 5],
        Melody = "8:1 5:0.5 6:0.5 5:1 3:1 | 3:1 2:0.5 3:0.5 6:2 | 4:1 6:0.5 8:0.5 6:1 4:1 | 5:1 6:0.5 7:0.5 9:2 | " +
                 "8:1 10:0.5 8:0.5 5:1 6:0.5 5:0.5 | 6:1 5:0.5 3:0.5 2:1 3:1 | 4:0.5 6:0.5 8:1 8:0.5 9:0.5 8:1 | 9:1 7:1 5:1.5 7:0.5",
        Bass = "1:1.5 5:0.5 8:1 5:1",
        Kicks = [0f, 2f],
    };

    public static readonly MusicTune QuarryTune = new()
    {
        Name = Quarry, Tempo = 100f, Key = 62, Mode = Dorian, Lead = MusicTimbre.Marimba,
        // Dm C G Dm, then Dm C G Am: the minor fifth hangs until the loop comes round.
        Chords = [1, 7, 4, 1, 1, 7, 4, 5],
        Melody = "5:1 8:1 7:0.5 5:0.5 3:1 | 9:1 7:0.5 5:0.5 4:2 | 4:1 6:1 8:1 6:1 | 5:2 3:1 1:1 | " +
                 "8:0.5 8:0.5 10:1 8:0.5 7:0.5 5:1 | 7:1 9:1 11:1 9:1 | 11:1 10:0.5 8:0.5 6:1 4:1 | 5:1.5 7:0.5 9:1.5 -:0.5",
        Bass = "1:0.75 1:0.25 5:1 1:0.5 3:0.5 5:1",
        Kicks = [0f, 1.5f, 2f],
    };

    public static readonly MusicTune GlacierTune = new()
    {
        Name = Glacier, Tempo = 84f, Key = 69, Mode = Major, Lead = MusicTimbre.Bell,
        // A E F#m D, then A E D E: the last E turns back to A.
        Chords = [1, 5, 6, 4, 1, 5, 4, 5],
        Melody = "5:1.5 3:0.5 1:2 | 2:1 3:0.5 2:0.5 0:2 | 3:1 1:1 6:1.5 5:0.5 | 4:2 3:1 1:1 | " +
                 "8:1.5 5:0.5 6:1 5:1 | 5:1 7:1 9:2 | 8:1 6:1 4:1 6:1 | 5:2 0:1 2:1",
        Bass = "1:3 5:1",
    };

    /// <summary>Every loop, in the order the arenas come.</summary>
    public static readonly MusicTune[] All = [SandboxTune, QuarryTune, GlacierTune];
}
