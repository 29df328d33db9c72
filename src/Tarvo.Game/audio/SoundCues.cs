namespace Tarvo.Audio;

/// <summary>
/// The names of the game's sound cues, in one place, and the pitch rules of the cues that vary.
/// A cue's name is also the name of its exported WAV file.
/// </summary>
public static class SoundCues
{
    /// <summary>A tap on a screen's tap target.</summary>
    public const string Tap = "tap";

    /// <summary>A character picks up a piece: a bright blip.</summary>
    public const string PickUp = "pick-up";

    /// <summary>A character throws its piece: a short whoosh.</summary>
    public const string Throw = "throw";

    /// <summary>An opponent is knocked over by a thrown piece: a low thud.</summary>
    public const string Hit = "hit";

    /// <summary>The player is knocked over: a heavier thud.</summary>
    public const string HitPlayer = "hit-player";

    /// <summary>A knocked-over character's piece is blown away.</summary>
    public const string BlownAway = "blown-away";

    /// <summary>One part of a placed piece lands in its cell: a soft click, pitched by <see cref="PartPitch"/>.</summary>
    public const string PartLand = "part-land";

    /// <summary>A row of a bridge is completed: a chime, pitched by <see cref="RowPitch"/>.</summary>
    public const string RowComplete = "row-complete";

    /// <summary>A lift starts to ride up.</summary>
    public const string LiftStart = "lift-start";

    /// <summary>A lift arrives at its stage.</summary>
    public const string LiftArrive = "lift-arrive";

    /// <summary>A character passes to the next stage.</summary>
    public const string StagePassed = "stage-passed";

    /// <summary>The player wins the level: a short rising phrase.</summary>
    public const string Win = "win";

    /// <summary>The player loses the level: a falling phrase.</summary>
    public const string Lose = "lose";

    /// <summary>A character falls into a death zone.</summary>
    public const string DeathFall = "death-fall";

    /// <summary>The player's release on its bridge placed nothing: a short low "uh-uh".</summary>
    public const string Refuse = "refuse";

    /// <summary>Every cue, in the order their sounds are made.</summary>
    public static readonly string[] All =
    [
        Tap, PickUp, Throw, Hit, HitPlayer, BlownAway, PartLand, RowComplete,
        LiftStart, LiftArrive, StagePassed, Win, Lose, DeathFall, Refuse,
    ];

    // A major scale from the chime's own note: rows climb it, and stop climbing at the second octave.
    private static readonly int[] RowSteps = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21, 23, 24];

    // Small detunes (semitones) walked through by the parts of a piece, so a piece is a run of clicks.
    private static readonly float[] PartDetunes = [0f, 0.7f, -0.5f, 1.2f, 0.3f, -0.9f, 0.9f, -0.2f];

    /// <summary>
    /// The playback rate of the chime of a bridge's row: <paramref name="rowsCompletedBefore"/>
    /// rows already completed on the same bridge in this level (0 for the first) step it up a
    /// major scale, to two octaves at most.
    /// </summary>
    public static float RowPitch(int rowsCompletedBefore) =>
        MathF.Pow(2f, RowSteps[Math.Clamp(rowsCompletedBefore, 0, RowSteps.Length - 1)] / 12f);

    /// <summary>The playback rate of the click of a piece's part number <paramref name="partIndex"/> (0 for the first).</summary>
    public static float PartPitch(int partIndex) =>
        MathF.Pow(2f, PartDetunes[(partIndex % PartDetunes.Length + PartDetunes.Length) % PartDetunes.Length] / 12f);
}
