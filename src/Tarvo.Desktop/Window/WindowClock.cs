using Raylib_cs;
using Tarvo.Desktop.Frames;

namespace Tarvo.Desktop.Window;

/// <summary>
/// The window's clock: each frame steps by the time the last one took, or by the fixed step with
/// --fixed-step. The first frame always takes the fixed step, as the window has timed no frame yet.
/// </summary>
internal sealed class WindowClock(bool fixedStep, float fixedDelta) : IFrameClock
{
    private bool _first = true;

    public float NextStep()
    {
        bool first = _first;
        _first = false;
        return fixedStep || first ? fixedDelta : Raylib.GetFrameTime();
    }
}
