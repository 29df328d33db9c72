using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Frames;

/// <summary>
/// What a run's frames are shown through: the window, or nothing at all (headless). The
/// <see cref="FrameDriver"/> calls it at fixed points of each frame.
/// </summary>
internal interface IFrameView
{
    /// <summary>The user asked the run to end (closed the window, or sent a signal).</summary>
    bool StopRequested { get; }

    /// <summary>Before the host boots: the screen the game starts on.</summary>
    void BeforeBoot(GameHost host);

    /// <summary>Once the host has booted, before the first frame.</summary>
    void AfterBoot(GameHost host);

    /// <summary>Before the feed reports the frame's input.</summary>
    void BeginFrame(GameHost host);

    /// <summary>Just before the host steps the frame.</summary>
    void BeforeStep(GameHost host);

    /// <summary>Just after the host stepped the frame.</summary>
    void AfterStep(GameHost host);

    /// <summary>Shows the frame stepped by <paramref name="step"/> seconds; <paramref name="last"/> for the run's last. The exit status so far.</summary>
    int EndFrame(GameHost host, float step, bool last);

    /// <summary>After the run's frames: its figures, and what a run stopped before its frame count owes. The exit status.</summary>
    int Finish(GameHost host, int status, bool stoppedEarly);
}
