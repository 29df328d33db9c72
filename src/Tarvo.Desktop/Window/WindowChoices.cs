using Raylib_cs;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Applies the player's window choices (<see cref="WindowSettings"/>) to the window: fullscreen as
/// a borderless window over the whole monitor (which the window manager cannot leave half-done),
/// and the chosen size, no larger than the monitor. The saved size is applied at the start unless
/// the command line gave one; a replay's window follows its record and is left alone.
/// </summary>
internal sealed class WindowChoices : IDisposable
{
    private readonly WindowSettings _settings;
    private readonly bool _apply;
    private bool _dirty, _sizeDirty;

    public WindowChoices(WindowSettings settings, bool sizeGiven, bool followRecordedScreen)
    {
        _settings = settings;
        _apply = !followRecordedScreen;
        _settings.Changed += OnChanged;
        _dirty = settings.Fullscreen;
        _sizeDirty = settings.SizeChosen && !sizeGiven;
    }

    private void OnChanged()
    {
        _dirty = true;
        _sizeDirty = true;
    }

    /// <summary>Before a frame: applies what changed since the last one.</summary>
    public void Apply()
    {
        if (!_apply || !(_dirty || _sizeDirty)) return;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_settings.Fullscreen != full) Raylib.ToggleBorderlessWindowed();
        if (_sizeDirty && !_settings.Fullscreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            var (w, h) = _settings.Size;
            if (mw > 0 && mh > 0) (w, h) = (Math.Min(w, mw), Math.Min(h, mh));
            Raylib.SetWindowSize(w, h);
            // Grown, it may reach past the monitor's edge: moved back onto it.
            var at = Raylib.GetWindowPosition();
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Clamp((int)at.X, 0, mw - w), Math.Clamp((int)at.Y, 0, mh - h));
        }
        _dirty = _sizeDirty = false;
    }

    public void Dispose() => _settings.Changed -= OnChanged;
}
