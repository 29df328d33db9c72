using System.Diagnostics;
using Raylib_cs;
using Tarvo.Desktop.Audio;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Frames;
using Tarvo.Desktop.Interface;
using Tarvo.Desktop.Rendering;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Window;

/// <summary>
/// The window a run's frames are shown in (opened by <see cref="GameWindow.TryOpen"/>, closed when
/// the view is disposed): the world, the interface and the readout drawn each frame, the sound
/// played and the pulses shaken; the window follows the game's frame-rate and vertical-sync
/// settings, and the game's screen size follows the window (a replay's window follows the record).
/// </summary>
internal sealed class WindowView : IFrameView, IDisposable
{
    /// <summary>Shows and hides the frame-time readout.</summary>
    private const KeyboardKey ReadoutKey = KeyboardKey.F3;

    private readonly DesktopOptions _options;
    private readonly bool _followRecordedScreen;
    private readonly TextWriter _output, _error;
    private readonly SceneRenderer _world = new();
    private readonly FontCache _fonts = new(Path.Combine(AppContext.BaseDirectory, "Fonts"));
    private readonly UiRenderer _ui;
    private readonly HapticsPresenter _haptics;
    private readonly SoundPresenter _sound;
    private readonly FrameStats _stats = new();
    private readonly FrameTimes? _times;
    private readonly FrameRateSetter _frameRate;
    // The window manager frames a new window within its first frames, or not at all.
    private const int FrameFitFrames = 120;

    private readonly StopRequest _stop;
    private readonly WindowChoices _choices;
    private readonly WindowSizeGuard _sizeGuard = new();
    private bool _showStats, _drawn, _lost;
    private long _frame;
    private Stopwatch _clock = new();
    private double _last, _stepStart;
    private long _allocated;

    public WindowView(GameHost host, DesktopOptions options, bool followRecordedScreen, StopRequest stop, TextWriter output, TextWriter error)
    {
        _options = options;
        _stop = stop;
        _followRecordedScreen = followRecordedScreen;
        _output = output;
        _error = error;
        _ui = new UiRenderer(_fonts);
        _haptics = new HapticsPresenter(host.Haptics);
        _sound = SoundPresenter.Open(host);
        _times = options.Timing ? new FrameTimes(options.Frames) : null;
        _showStats = options.ShowStats;
        _frameRate = new FrameRateSetter(options.Uncapped);
        _choices = new WindowChoices(host.Window, options.SizeGiven, followRecordedScreen);
    }

    public bool StopRequested => _lost || Raylib.WindowShouldClose() || _stop.Requested || X11ErrorWatch.WindowGone;

    public void BeforeBoot(GameHost host) => host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void AfterBoot(GameHost host)
    {
        _clock = Stopwatch.StartNew();
        _last = _clock.Elapsed.TotalMilliseconds;
        _allocated = GC.GetAllocatedBytesForCurrentThread();
    }

    public void BeginFrame(GameHost host)
    {
        _frameRate.Apply(host.RenderSettings);
        _choices.Apply();
        if (++_frame <= FrameFitFrames)
        {
            int monitor = Raylib.GetCurrentMonitor();
            _sizeGuard.FitFrame(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), _error);
        }
        host.Screen.Resize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        if (Raylib.IsKeyPressed(ReadoutKey)) _showStats = !_showStats;
    }

    public void BeforeStep(GameHost host)
    {
        // A replay keeps the game's screen at the recorded size; the window is asked to follow it.
        if (_followRecordedScreen && (Raylib.GetScreenWidth() != host.Screen.Width || Raylib.GetScreenHeight() != host.Screen.Height))
            Raylib.SetWindowSize(host.Screen.Width, host.Screen.Height);
        _stepStart = _clock.Elapsed.TotalMilliseconds;
    }

    public void AfterStep(GameHost host) { }

    public int EndFrame(GameHost host, float step, bool last)
    {
        _sound.Update();
        double stepped = _clock.Elapsed.TotalMilliseconds;

        // Last before drawing: the renderer takes the window's size at its first draw of a frame.
        if (!_sizeGuard.Keep(_error))
        {
            _lost = true;
            return ExitCodes.Ok;
        }
        Raylib.BeginDrawing();
        _world.Draw(host, _haptics.Advance(step));
        _ui.Draw(host);
        _stats.DrawCalls = _world.DrawCalls;
        _stats.Triangles = _world.Triangles;
        _stats.Renderers = _world.RenderersDrawn;
        _stats.UiElements = _ui.ElementsDrawn;
        if (_showStats) _stats.Draw(host, _fonts.Get(FontFace.Mono, 14f, out _));

        int status = ExitCodes.Ok;
        if (last && _options.ScreenshotPath is not null && !Screenshot.Save(_options.ScreenshotPath, _error)) status = ExitCodes.Failure;
        double issued = _clock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        _drawn = true;
        double presented = _clock.Elapsed.TotalMilliseconds;

        _stats.Add(presented - _last, stepped - _stepStart, issued - stepped, presented - issued);
        _times?.Add((float)(presented - _last), GC.GetAllocatedBytesForCurrentThread() - _allocated, (float)(stepped - _stepStart), (float)(issued - stepped));
        _last = presented;
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        return status;
    }

    public int Finish(GameHost host, int status, bool stoppedEarly)
    {
        Report();
        if (X11ErrorWatch.WindowGone) host.Log.Info("The window was destroyed from outside; the run ends as if it had been closed.");
        if (!stoppedEarly) return status;
        // Closed, or stopped by a signal, before a frame count ran out: the screenshot is of the state
        // the run ended in (the booted world, when the signal came while the program started).
        if (_options.ScreenshotPath is not null && (_drawn || _stop.Requested) && !X11ErrorWatch.WindowGone && !SaveEndFrame(host, _options.ScreenshotPath))
            return ExitCodes.Failure;
        return ExitCodes.Ok;
    }

    /// <summary>Draws the game as it stands once more, without stepping it, and saves that frame.</summary>
    private bool SaveEndFrame(GameHost host, string path)
    {
        Raylib.BeginDrawing();
        try
        {
            _world.Draw(host, Vec3.Zero);
            _ui.Draw(host);
            return Screenshot.Save(path, _error);
        }
        catch (Exception ex)
        {
            _error.WriteLine($"tarvo: the screenshot '{path}' could not be drawn: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private void Report()
    {
        var s = _stats;
        if (_times is null || s.Frames == 0) return;
        double frame = s.TotalFrameMs / s.Frames, update = s.TotalUpdateMs / s.Frames, draw = (s.TotalDrawMs + s.TotalPresentMs) / s.Frames;
        _output.WriteLine(
            $"tarvo: {s.Frames} frames, {frame:0.00} ms a frame ({1000.0 / frame:0.0} fps); update {update:0.00} ms, " +
            $"drawing {draw:0.00} ms ({100.0 * draw / frame:0}% of the frame: issuing {s.TotalDrawMs / s.Frames:0.00} ms, presenting {s.TotalPresentMs / s.Frames:0.00} ms); " +
            $"{s.DrawCalls} world draw calls, {s.Triangles} triangles, {s.Renderers} renderers in view");
        foreach (var line in _times.Report("frames")) _output.WriteLine(line);
    }

    /// <summary>Lets go of what the view drew with, then closes the window.</summary>
    public void Dispose()
    {
        try
        {
            _sizeGuard.Dispose();
            _sound.Dispose();
            _choices.Dispose();
            _haptics.Dispose();
            _ui.Dispose();
            _world.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
