namespace Tarvo.Desktop.Frames;

/// <summary>Nobody at the controls (a headless run without a script): no input, frames of the clock's step.</summary>
internal sealed class NoInputFeed(IFrameClock clock) : IFrameFeed
{
    public float Next(in FrameContext frame) => clock.NextStep();
}
