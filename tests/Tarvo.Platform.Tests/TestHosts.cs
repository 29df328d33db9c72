using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests;

/// <summary>Small fixtures shared by the platform tests.</summary>
internal static class TestHosts
{
    /// <summary>A headless host with no files, its content root at a fresh temporary folder.</summary>
    public static GameHost New(int seed = 1, string? contentRoot = null, string? dataDir = null) => new(new GameHostOptions
    {
        Seed = seed,
        ContentRoot = contentRoot ?? Path.Combine(Path.GetTempPath(), "tarvo-tests-empty"),
        DataDirectory = dataDir,
    });

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>Writes every moment it receives into a shared journal as "name.Moment".</summary>
internal class Recorder : Behaviour
{
    public Recorder(List<string> journal, string name)
    {
        Journal = journal;
        Label = name;
    }

    public List<string> Journal { get; }
    public string Label { get; }

    protected internal override void OnCreate() => Journal.Add($"{Label}.OnCreate");
    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnFirstFrame() => Journal.Add($"{Label}.OnFirstFrame");
    protected internal override void OnFrame() => Journal.Add($"{Label}.OnFrame");
    protected internal override void OnAfterFrame() => Journal.Add($"{Label}.OnAfterFrame");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
