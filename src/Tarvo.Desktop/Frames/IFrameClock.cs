namespace Tarvo.Desktop.Frames;

/// <summary>Where a frame's time step comes from when its input brings none: the fixed step, or the window's clock.</summary>
internal interface IFrameClock
{
    /// <summary>The coming frame's time step, seconds.</summary>
    float NextStep();
}
