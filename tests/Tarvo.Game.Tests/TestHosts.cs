using Tarvo.Platform;
using Tarvo.Platform.Hosting;

namespace Tarvo.Game.Tests;

/// <summary>Small fixtures shared by the game tests.</summary>
internal static class TestHosts
{
    /// <summary>The authored data copied beside the tests.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>A headless host over the authored data, or over <paramref name="contentRoot"/>.</summary>
    public static GameHost New(string? contentRoot = null) => new(new GameHostOptions
    {
        Seed = 1,
        ContentRoot = contentRoot ?? ContentRoot,
    });

    /// <summary>A fresh, empty folder under the temporary folder.</summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A quick tap in the middle of the screen: pressed for a frame, lifted for a frame.</summary>
    public static void TapCentre(this GameHost host)
    {
        var centre = new Vec2(host.Screen.Width / 2f, host.Screen.Height / 2f);
        host.Input.SetPointer(centre, pressed: true);
        host.Step(1);
        host.Input.SetPointer(centre, pressed: false);
        host.Step(1);
    }
}

/// <summary>
/// Tests that raise or join the process-wide channels, or boot game content, run here one at a
/// time: the channels' lists are shared by every test in the process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide channels";
}
