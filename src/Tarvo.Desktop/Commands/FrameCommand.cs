using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Frames;
using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Assets;

namespace Tarvo.Desktop.Commands;

/// <summary>A command that runs the game's frames, in the window or headless: play, record and replay.</summary>
public abstract class FrameCommand : DesktopCommand
{
    /// <summary>What every run does once its host is ready, before the frames.</summary>
    private protected static void Prepare(RunLaunch launch, AssetKey scene, DesktopOptions options)
    {
        var host = launch.Host;
        host.Log.Info($"Starting from the scene '{scene}'.");
        host.Screen.Resize(options.Width, options.Height);
        if (options.Mute) host.Sound.SetMuted(true, remember: false);
    }

    /// <summary>
    /// Runs the frames with the feed <paramref name="feedFor"/> makes from the view's clock, then
    /// ends a recorded or replayed run with its checksum. A fault while running is one line and exit code 1.
    /// </summary>
    private protected static int RunFrames(RunLaunch launch, AssetKey scene, DesktopOptions options, bool windowed,
        Func<IFrameClock, IFrameFeed> feedFor, RunRecorder? recorder, RecordPlayer? replay, StopRequest stop, TextWriter output, TextWriter error)
    {
        var host = launch.Host;
        try
        {
            int status;
            if (windowed && launch.WindowProblem is { } problem) status = Startup.FailToStart(host, error, problem);
            else if (windowed)
            {
                using var view = new WindowView(host, options, followRecordedScreen: replay is not null, stop, output, error);
                launch.HandOverWindow();
                var feed = feedFor(new WindowClock(options.FixedStep, host.Options.FixedDelta));
                using (feed as IDisposable) status = new FrameDriver(host, feed, view, recorder).Run(scene, options.Frames);
            }
            else
            {
                var view = new HeadlessView(options.Timing || options.ShowStats, options.Frames, stop, output);
                status = new FrameDriver(host, feedFor(new FixedClock(host.Options.FixedDelta)), view, recorder).Run(scene, options.Frames);
            }
            // A window that never opened ran nothing to conclude; a run stopped while it started
            // ends its record with the world it booted.
            bool ran = host.Time.FrameCount > 0 || replay is { Record.Frames.Count: 0 } || (stop.Requested && launch.WindowProblem is null);
            return (recorder is null && replay is null) || !ran ? status : RunConclusion.Conclude(host, status, recorder, replay, output);
        }
        catch (Exception ex)
        {
            host.Log.Exception(ex, "The program failed");
            error.WriteLine($"tarvo: {ex.GetType().Name}: {ex.Message}");
            recorder?.Finish(null);
            return ExitCodes.Failure;
        }
    }
}
