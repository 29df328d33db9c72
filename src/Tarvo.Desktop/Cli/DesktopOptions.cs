namespace Tarvo.Desktop.Cli;

/// <summary>How the program was asked to run.</summary>
public sealed record DesktopOptions
{
    /// <summary>A desktop window is landscape; a portrait one (540 x 960) stays a choice.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>--width or --height was given: the window opens at that size, not at the one the save holds.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame drawn as a PNG file here.</summary>
    public string? ScreenshotPath { get; init; }

    public int? Seed { get; init; }
    public string? DataDirectory { get; init; }

    /// <summary>No window: frames are stepped with the fixed delta and nothing is drawn.</summary>
    public bool Headless { get; init; }

    public string? InputScriptPath { get; init; }

    /// <summary>The scene to boot instead of the game's boot scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Step every frame by the fixed delta instead of the time it took, so a windowed run repeats.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Draw as fast as possible, ignoring the frame-rate settings (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Print the frame-time figures when the program ends.</summary>
    public bool Timing { get; init; }

    /// <summary>Show the frame-time readout from the start.</summary>
    public bool ShowStats { get; init; }

    /// <summary>Carry the developer tools: the error overlay and the look swappers.</summary>
    public bool Debug { get; init; }

    /// <summary>Practice alone: the opponents stand still.</summary>
    public bool Practice { get; init; }

    /// <summary>Write a record of the run to this file, to play it again with <see cref="ReplayPath"/>.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play the run recorded in this file instead of the devices, then print the final world's checksum.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Check the authored content and exit instead of playing.</summary>
    public bool CheckContent { get; init; }
    /// <summary>Start with sound off for this run, whatever the saved choice.</summary>
    public bool Mute { get; init; }

    /// <summary>Write every sound cue as a WAV file into this directory and exit.</summary>
    public string? ExportSoundsDirectory { get; init; }

    /// <summary>The player bot plays instead of the devices.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Play this many levels headless with the player bot and report them.</summary>
    public int? Simulate { get; init; }

    /// <summary>With <see cref="Autoplay"/> or <see cref="Simulate"/>: the player bot's profile; null for the expert.</summary>
    public Bot.BotProfile? Bot { get; init; }

    /// <summary>With <see cref="Simulate"/> or <see cref="MergePaths"/>: draw the results as a PNG picture here.</summary>
    public string? ReportPath { get; init; }

    /// <summary>With <see cref="Simulate"/>: the levels of a chain, each a campaign of its own (null: the default).</summary>
    public int? ChainLength { get; init; }

    /// <summary>With <see cref="Simulate"/>: how many processes play the chains (null: one per core).</summary>
    public int? Jobs { get; init; }

    /// <summary>With <see cref="Simulate"/>: play only shard Index (from 0) of Count, the chains whose number leaves Index over Count.</summary>
    public (int Index, int Count)? Shard { get; init; }

    /// <summary>With <see cref="Simulate"/>: write the level records as JSON lines into this file.</summary>
    public string? ResultsPath { get; init; }

    /// <summary>Internal: this process is a worker of a <see cref="Jobs"/> run, its chains starting at this level.</summary>
    public int? SimulateWorker { get; init; }

    /// <summary>Print the summary of the results files of a sharded run instead of playing.</summary>
    public IReadOnlyList<string>? MergePaths { get; init; }

    public bool Help { get; init; }
}
