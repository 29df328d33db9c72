using System.Diagnostics;
using Raylib_cs;
using Tarvo.Desktop.Audio;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Input;
using Tarvo.Desktop.Interface;
using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Rendering;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Window;

/// <summary>
/// The window and its frame: devices (or the input script) into the input state, one frame of the
/// game, then the world, the interface and the readout drawn; the window follows the game's
/// frame-rate and vertical-sync settings, and the game's screen size follows the window.
/// </summary>
internal static class GameWindow
{
    /// <summary>
    /// Opens the window (the program's first raylib call); false with the problem, one line, when
    /// there is no display or no window could be opened. Needs no game host, so the host can be
    /// built while the window opens.
    /// </summary>
    public static bool TryOpen(DesktopOptions options, TextWriter error, out string problem)
    {
        // raylib does not survive a failed start of its platform layer, so ask first.
        if (!DisplayProbe.CanOpen(out problem, out var screen)) return false;
        int width = options.Width, height = options.Height;
        if (screen is { } x) (width, height) = (Math.Min(width, x.Width), Math.Min(height, x.Height));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        // Always run: raylib otherwise waits for the next window event while the window is minimized,
        // stepping no frame, so the pause, a signal or the window manager's close would wait for the
        // window to come back.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "Tarvo");
        if (!Raylib.IsWindowReady())
        {
            problem = $"no window could be opened (is there a display? DISPLAY is '{Environment.GetEnvironmentVariable("DISPLAY")}'); --headless runs without one";
            return false;
        }
        X11ErrorWatch.Install();
        WindowIcon.Apply();
        LimitToMonitor(options, width, height, error);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 160);
        return true;
    }

    /// <summary>Closes a window that <see cref="TryOpen"/> opened and that was not handed to <see cref="Run"/>.</summary>
    public static void Close() => Raylib.CloseWindow();

    /// <summary>Runs the game in the window <see cref="TryOpen"/> opened, and closes it at the end.</summary>
    public static int Run(GameHost host, AssetKey scene, DesktopOptions options, IInputFeed? script, RunRecorder? recorder, RecordPlayer? replay,
        StopRequest stop, TextWriter output, TextWriter error)
    {
        try
        {
            return Loop(host, scene, options, script, recorder, replay, stop, output, error);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // The window manager frames a new window within its first frames, or not at all.
    private const int FrameFitFrames = 120;

    /// <summary>A window larger than its monitor is not what a size asks for: it is made to fit, with one line saying so.</summary>
    private static void LimitToMonitor(DesktopOptions options, int width, int height, TextWriter error)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            (width, height) = (Math.Min(width, mw), Math.Min(height, mh));
            Raylib.SetWindowSize(width, height);
        }
        if (width == options.Width && height == options.Height) return;
        error.WriteLine($"tarvo: the window is limited to the screen: {width} x {height} instead of {options.Width} x {options.Height}");
    }

    private static int Loop(GameHost host, AssetKey scene, DesktopOptions options, IInputFeed? script, RunRecorder? recorder, RecordPlayer? replay,
        StopRequest stop, TextWriter output, TextWriter error)
    {
        using var world = new SceneRenderer();
        var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "Fonts"));
        using var ui = new UiRenderer(fonts);
        using var haptics = new HapticsPresenter(host.Haptics);
        using var sound = SoundPresenter.Open(host);
        var stats = new FrameStats();
        var times = options.Timing ? new FrameTimes(options.Frames) : null;
        bool showStats = options.ShowStats;
        var frameRate = new FrameRateSetter(options.Uncapped);
        using var devices = new InputBridge();
        using var sizeGuard = new WindowSizeGuard();

        host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        replay?.ApplyBootScreen(host);
        recorder?.Start(host);
        host.Boot(scene);
        var pause = new PauseControl(host);

        bool drawn = false;
        // Scripts run on the frames' own clock, which goes on while the game is paused.
        double scriptTime = 0.0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (long frame = 1; !Raylib.WindowShouldClose() && !stop.Requested && !host.QuitRequested && !X11ErrorWatch.WindowGone; frame++)
        {
            frameRate.Apply(host.RenderSettings);
            if (frame <= FrameFitFrames) sizeGuard.FitFrame(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()), error);
            host.Screen.Resize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
            float recordedDelta = 0f;
            if (replay is not null)
            {
                recordedDelta = replay.PlayFrame(host, pause.LoseFocus);
                FollowScreen(host);
            }
            else if (script is not null) script.Apply(host.Input, host.Screen, (float)scriptTime);
            else
            {
                // Minimized is left too, however the window manager's events arrive.
                if (pause.Focus(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized())) recorder?.FocusLost(host);
                devices.Poll(host.Input, host.Screen.Width, host.Screen.Height);
            }
            if (Raylib.IsKeyPressed((KeyboardKey)292)) showStats = !showStats; // F3

            float dt = options.FixedStep || frame == 1 ? host.Options.FixedDelta : Raylib.GetFrameTime();
            if (replay is not null) dt = recordedDelta;
            recorder?.Capture(host, dt);
            double t0 = clock.Elapsed.TotalMilliseconds;
            host.Step(dt);
            SoundKeys.Apply(host);
            sound.Update();
            // Summed in double as game time is, so a script lands on the same frames as in the game's own clock.
            scriptTime += Math.Clamp(dt, 0f, GameTime.MaxDeltaTime);
            pause.AfterFrame();
            double t1 = clock.Elapsed.TotalMilliseconds;
            recorder?.AfterStep(host);

            // Last before drawing: the renderer takes the window's size at its first draw of a frame.
            if (!sizeGuard.Keep(error)) break;
            Raylib.BeginDrawing();
            world.Draw(host, haptics.Advance(dt));
            ui.Draw(host);
            stats.DrawCalls = world.DrawCalls;
            stats.Triangles = world.Triangles;
            stats.Renderers = world.RenderersDrawn;
            stats.UiElements = ui.ElementsDrawn;
            if (showStats) stats.Draw(host, fonts.Get(FontFace.Mono, 14f, out _));

            bool lastFrame = options.Frames is { } n && frame >= n;
            int status = ExitCodes.Ok;
            if (lastFrame && options.ScreenshotPath is not null && !Screenshot.Save(options.ScreenshotPath, error)) status = ExitCodes.Failure;
            double t2 = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            drawn = true;
            double t3 = clock.Elapsed.TotalMilliseconds;

            stats.Add(t3 - last, t1 - t0, t2 - t1, t3 - t2);
            times?.Add((float)(t3 - last), GC.GetAllocatedBytesForCurrentThread() - allocated);
            last = t3;
            allocated = GC.GetAllocatedBytesForCurrentThread();
            if (lastFrame)
            {
                Report(stats, times, output);
                return status;
            }
        }
        Report(stats, times, output);
        if (X11ErrorWatch.WindowGone) host.Log.Info("The window was destroyed from outside; the run ends as if it had been closed.");
        // Closed, or stopped by a signal, before a frame count ran out: the screenshot is of the state
        // the run ended in (the booted world, when the signal came while the program started).
        if (options.ScreenshotPath is not null && (drawn || stop.Requested) && !X11ErrorWatch.WindowGone && !SaveEndFrame(host, world, ui, options.ScreenshotPath, error)) return ExitCodes.Failure;
        return ExitCodes.Ok;
    }

    /// <summary>Draws the game as it stands once more, without stepping it, and saves that frame.</summary>
    private static bool SaveEndFrame(GameHost host, SceneRenderer world, UiRenderer ui, string path, TextWriter error)
    {
        Raylib.BeginDrawing();
        try
        {
            world.Draw(host, Vec3.Zero);
            ui.Draw(host);
            return Screenshot.Save(path, error);
        }
        catch (Exception ex)
        {
            error.WriteLine($"tarvo: the screenshot '{path}' could not be drawn: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    // A replay keeps the game's screen at the recorded size; the window is asked to follow it.
    private static void FollowScreen(GameHost host)
    {
        if (Raylib.GetScreenWidth() != host.Screen.Width || Raylib.GetScreenHeight() != host.Screen.Height)
            Raylib.SetWindowSize(host.Screen.Width, host.Screen.Height);
    }

    private static void Report(FrameStats s, FrameTimes? times, TextWriter output)
    {
        if (times is null || s.Frames == 0) return;
        double frame = s.TotalFrameMs / s.Frames, update = s.TotalUpdateMs / s.Frames, draw = (s.TotalDrawMs + s.TotalPresentMs) / s.Frames;
        output.WriteLine(
            $"tarvo: {s.Frames} frames, {frame:0.00} ms a frame ({1000.0 / frame:0.0} fps); update {update:0.00} ms, " +
            $"drawing {draw:0.00} ms ({100.0 * draw / frame:0}% of the frame: issuing {s.TotalDrawMs / s.Frames:0.00} ms, presenting {s.TotalPresentMs / s.Frames:0.00} ms); " +
            $"{s.DrawCalls} world draw calls, {s.Triangles} triangles, {s.Renderers} renderers in view");
        foreach (var line in times.Report("frames")) output.WriteLine(line);
    }

    /// <summary>Hands the game's frame-rate settings to raylib whenever they change.</summary>
    private sealed class FrameRateSetter(bool uncapped)
    {
        private int _target = int.MinValue, _vsync = int.MinValue;

        public void Apply(RenderSettings settings)
        {
            int target = uncapped ? 0 : settings.TargetFrameRate;
            int vsync = uncapped ? 0 : settings.VSyncCount;
            if (target == _target && vsync == _vsync) return;
            _target = target;
            _vsync = vsync;
            if (vsync > 0)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
                Raylib.SetTargetFPS(0);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                Raylib.SetTargetFPS(uncapped ? 0 : target > 0 ? target : 60);
            }
        }
    }
}
