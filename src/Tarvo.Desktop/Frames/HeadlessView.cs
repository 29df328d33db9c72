using Tarvo.Desktop.Window;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Frames;

/// <summary>No window: nothing is drawn; with --timing or --stats every frame of simulation is timed, and the figures are printed at the end.</summary>
internal sealed class HeadlessView(bool timed, int? frames, StopRequest stop, TextWriter output) : IFrameView
{
    private readonly FrameTimes? _times = timed ? new FrameTimes(frames) : null;

    public bool StopRequested => stop.Requested;

    public void BeforeBoot(GameHost host) { }

    public void AfterBoot(GameHost host) { }

    public void BeginFrame(GameHost host) { }

    public void BeforeStep(GameHost host) => _times?.Begin();

    public void AfterStep(GameHost host) => _times?.End();

    public int EndFrame(GameHost host, float step, bool last) => ExitCodes.Ok;

    public int Finish(GameHost host, int status, bool stoppedEarly)
    {
        if (_times is not null)
            foreach (var line in _times.Report("frames of simulation")) output.WriteLine(line);
        return status;
    }
}
