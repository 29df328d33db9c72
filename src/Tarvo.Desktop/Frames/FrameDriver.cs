using Tarvo.Desktop.Audio;
using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Frames;

/// <summary>
/// Runs a run's frames, in the window or headless, whatever plays the input. Every frame goes
/// the same way: the view begins it, the feed reports the input and gives the time step, the
/// recorder keeps both, the host steps, the desktop's keys (M mutes, Esc pauses) read what the
/// frame took, the recorder takes that as the measure of the next frame, and the view shows it.
/// </summary>
internal sealed class FrameDriver(GameHost host, IFrameFeed feed, IFrameView view, RunRecorder? recorder)
{
    /// <summary>Boots <paramref name="scene"/> and runs <paramref name="frames"/> frames (without a count, until stopped); the exit status.</summary>
    public int Run(AssetKey scene, int? frames)
    {
        view.BeforeBoot(host);
        feed.BeforeBoot(host);
        recorder?.Start(host);
        host.Boot(scene);
        // Esc pauses headless runs too, so a window's run replays headless as it went.
        var frame = new FrameContext(host, new PauseControl(host), recorder);
        view.AfterBoot(host);
        int status = ExitCodes.Ok;
        for (long n = 1; frames is null || n <= frames; n++)
        {
            if (view.StopRequested || host.QuitRequested || feed.Finished)
                return view.Finish(host, status, stoppedEarly: true);
            view.BeginFrame(host);
            float step = feed.Next(in frame);
            recorder?.Capture(host, step);
            view.BeforeStep(host);
            host.Step(step);
            view.AfterStep(host);
            SoundKeys.Apply(host);
            frame.Pause.AfterFrame();
            recorder?.AfterStep(host);
            status = view.EndFrame(host, step, last: frames is { } count && n >= count);
        }
        return view.Finish(host, status, stoppedEarly: false);
    }
}
