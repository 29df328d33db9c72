namespace Tarvo.Desktop.Frames;

/// <summary>Every frame the same step: a headless run's clock.</summary>
internal sealed class FixedClock(float step) : IFrameClock
{
    public float NextStep() => step;
}
