using Tarvo.Desktop.Recording;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Frames;

/// <summary>A record plays its run again: each frame's recorded input and time step, and the screen it had.</summary>
internal sealed class RecordFeed(RecordPlayer replay) : IFrameFeed
{
    public void BeforeBoot(GameHost host) => replay.ApplyBootScreen(host);

    public bool Finished => replay.Finished;

    // A recorded loss of the focus pauses the replay there, as it paused the run.
    public float Next(in FrameContext frame) => replay.PlayFrame(frame.Host, frame.Pause.LoseFocus);
}
