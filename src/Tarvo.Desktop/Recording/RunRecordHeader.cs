namespace Tarvo.Desktop.Recording;

/// <summary>
/// What a run started from, beside its frames: the engine random's seed, the scene booted, whether
/// the developer tools were carried, the saved values the run found and the screen's size at boot.
/// </summary>
public sealed record RunRecordHeader(int Seed, string Scene, bool Debug, IReadOnlyList<KeyValuePair<string, int>> Store, int ScreenWidth, int ScreenHeight)
{
    /// <summary>A note for the reader (the command line it was recorded with); not read back.</summary>
    public string? Note { get; init; }
}
