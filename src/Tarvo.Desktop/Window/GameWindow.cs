using System.Diagnostics;
using Raylib_cs;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Input;
using Tarvo.Desktop.Interface;
using Tarvo.Desktop.Rendering;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Window;

/// <summary>
/// The window and its frame: devices (or the input script) into the input state, one frame of the
/// game, then the world, the interface and the readout drawn; the window follows the game's
/// frame-rate and vertical-sync settings, and the game's screen size follows the window.
/// </summary>
internal static class GameWindow
{
    public static int Run(GameHost host, AssetKey scene, DesktopOptions options, InputScriptPlayer? script, TextWriter output, TextWriter error)
    {
        // raylib does not survive a failed start of its platform layer, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error.WriteLine("tarvo: no window can be opened: there is no display (DISPLAY is not set); --headless runs without one");
            return ExitCodes.Failure;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Tarvo");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine($"tarvo: no window could be opened (is there a display? DISPLAY is '{Environment.GetEnvironmentVariable("DISPLAY")}'); --headless runs without one");
            return ExitCodes.Failure;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(120, 160);
            return Loop(host, scene, options, script, output, error);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameHost host, AssetKey scene, DesktopOptions options, InputScriptPlayer? script, TextWriter output, TextWriter error)
    {
        using var world = new SceneRenderer();
        var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "Fonts"));
        using var ui = new UiRenderer(fonts);
        using var haptics = new HapticsPresenter(host.Haptics);
        var stats = new FrameStats();
        var times = options.Timing ? new FrameTimes(options.Frames) : null;
        bool showStats = options.ShowStats;
        var frameRate = new FrameRateSetter(options.Uncapped);

        host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host.Boot(scene);

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (long frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            frameRate.Apply(host.RenderSettings);
            host.Screen.Resize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
            if (script is not null) script.Apply(host.Input, host.Screen, host.Time.Time);
            else InputBridge.Poll(host.Input, host.Screen.Height);
            if (Raylib.IsKeyPressed((KeyboardKey)292)) showStats = !showStats; // F3

            float dt = options.FixedStep || frame == 1 ? host.Options.FixedDelta : Raylib.GetFrameTime();
            double t0 = clock.Elapsed.TotalMilliseconds;
            host.Step(dt);
            double t1 = clock.Elapsed.TotalMilliseconds;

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
        return ExitCodes.Ok;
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
