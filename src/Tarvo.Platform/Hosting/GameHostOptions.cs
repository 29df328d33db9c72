namespace Tarvo.Platform.Hosting;

/// <summary>How a <see cref="GameHost"/> runs.</summary>
public sealed record GameHostOptions
{
    /// <summary>Seed of the engine random; the same seed and fixed deltas repeat a run exactly.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The frame delta used by <see cref="GameHost.Step(int)"/>, in seconds.</summary>
    public float FixedDelta { get; init; } = 1f / 60f;

    /// <summary>Where the store and the log file go; null keeps both in memory (headless tests).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The folder of authored data; by default "data" beside the program.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Whether the local social SDK's initialisation succeeds (off for a run that plays signed out).</summary>
    public bool SocialSdkSucceeds { get; init; } = true;

    /// <summary>Also write the log to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>The content carries its developer tools (the error overlay, the look swappers); off for players.</summary>
    public bool DebugTools { get; init; }

    /// <summary>Practice alone: the opponents take part in the level but stand still.</summary>
    public bool Practice { get; init; }

    /// <summary>
    /// The default data folder of the current user: "Tarvo" under the local application data folder,
    /// or null when the user has none. Only named here, not created: a home folder that is missing or
    /// read-only is the host's warning, not a crash.
    /// </summary>
    public static string? DefaultDataDirectory
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Tarvo");
        }
    }
}
