using Raylib_cs;
using Tarvo.Desktop.Frames;
using Tarvo.Desktop.Input;

namespace Tarvo.Desktop.Window;

/// <summary>
/// A person at the window's devices: a window that lost the focus lets go of everything and
/// pauses (and the record keeps the loss), then the mouse, keyboard and gamepad report.
/// </summary>
internal sealed class DeviceFeed(IFrameClock clock) : IFrameFeed, IDisposable
{
    private readonly InputBridge _devices = new();

    public float Next(in FrameContext frame)
    {
        var host = frame.Host;
        // Minimized is left too, however the window manager's events arrive.
        if (frame.Pause.Focus(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized())) frame.Recorder?.FocusLost(host);
        _devices.Poll(host.Input, host.Screen.Width, host.Screen.Height);
        return clock.NextStep();
    }

    public void Dispose() => _devices.Dispose();
}
