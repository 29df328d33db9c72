using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Frames;

/// <summary>
/// What plays a run's input: the devices, an input script or the player bot, or a record. Before
/// each frame it reports the frame's input to the host and gives the time step the frame advances by.
/// </summary>
internal interface IFrameFeed
{
    /// <summary>Before the host boots (a record sets the screen its run booted with).</summary>
    void BeforeBoot(GameHost host) { }

    /// <summary>No frames are left to play (a record played to its end).</summary>
    bool Finished => false;

    /// <summary>Reports the coming frame's input; returns the frame's time step, seconds.</summary>
    float Next(in FrameContext frame);
}
