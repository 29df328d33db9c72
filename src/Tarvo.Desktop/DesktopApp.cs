using Tarvo.Content;
using Tarvo.Desktop.Audio;
using Tarvo.Core;
using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Input;
using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Simulation;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop;

/// <summary>
/// The program: builds the game host from the options, boots the game's boot scene (or the scene
/// asked for), and runs frames in a window or headless. Every failure the user can fix is a
/// one-line message and exit code 2; a failure to run is one line and exit code 1, with the
/// details in the log.
/// </summary>
public static class DesktopApp
{
    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        // From here to the end an interrupt, terminate or hang-up signal ends the run as closing the
        // window does: at the next frame, or before the first one when it comes while the program
        // starts (the runtime's own handling would exit from another thread while raylib draws).
        using var stop = new StopRequest();
        RecordPlayer? replay = null;
        if (options.ReplayPath is not null)
        {
            try
            {
                replay = new RecordPlayer(RunRecord.Load(options.ReplayPath));
            }
            catch (RecordFileException ex)
            {
                error.WriteLine($"tarvo: {ex.Message}");
                return ExitCodes.Usage;
            }
            options = ForReplay(options, replay.Record);
        }
        // Compiles the physics' cold paths while the window opens and the game loads, so the first
        // landing or throw in play is not a long frame. Its world is its own; a failure only loses that.
        PhysicsWarmUp.Start();

        if (options.Simulate is not null)
        {
            stop.Dispose(); // a simulation ends on the first signal, as any batch run does
            return SimulationCommand.Run(options, output, error);
        }
        IInputFeed? script = null;
        if (options.InputScriptPath is not null)
        {
            try
            {
                script = new InputScriptPlayer(InputScript.Load(options.InputScriptPath));
            }
            catch (InputScriptException ex)
            {
                error.WriteLine($"tarvo: {ex.Message}");
                return ExitCodes.Usage;
            }
        }
        // A record needs the seed the run really had.
        if (options.RecordPath is not null) options = options with { Seed = options.Seed ?? Environment.TickCount };

        AssetKey scene = TarvoContent.BootScene;
        if (replay is null && !TryFindScene(TarvoContent.StartScenes, options.Scene, out scene, out var problem))
        {
            error.WriteLine($"tarvo: {problem}");
            return ExitCodes.Usage;
        }

        // A replay leaves the saves alone: it needs no folder.
        DataFolderLock? folder = null;
        if (replay is null && !DataFolderHold.TryTake(options.DataDirectory, error, out folder)) return ExitCodes.Failure;
        using var heldFolder = folder;

        // The window opens while a worker builds the host and registers the content: the two take
        // about as long, and neither needs the other.
        bool windowed = !options.Headless && replay is not { Record.Frames.Count: 0 } && options.ExportSoundsDirectory is null;
        var preparing = Task.Run(() => PrepareHost(options, replay));
        bool windowOpen = false;
        string? windowProblem = null;
        Exception? windowFailure = null;
        try
        {
            try
            {
                if (windowed && !GameWindow.TryOpen(options, error, out var cannotOpen)) windowProblem = cannotOpen;
                windowOpen = windowed && windowProblem is null;
            }
            catch (Exception ex)
            {
                windowFailure = ex;
            }
            var (prepared, registerFailure) = preparing.GetAwaiter().GetResult();
            using var host = prepared;
            if (registerFailure is not null)
                return FailToStart(host, error, "the game cannot start: " + (registerFailure is InvalidDataException ? registerFailure.Message : $"{registerFailure.GetType().Name}: {registerFailure.Message}"), registerFailure);
            if (windowFailure is not null)
            {
                host.Log.Exception(windowFailure, "The program failed");
                error.WriteLine($"tarvo: {windowFailure.GetType().Name}: {windowFailure.Message}");
                return ExitCodes.Failure;
            }
            return RunPrepared(host, scene, options, script, replay, windowProblem, stop, ref windowOpen, output, error);
        }
        finally
        {
            if (windowOpen) GameWindow.Close();
        }
    }

    /// <summary>
    /// The host of the run, with the content registered; a failure to register comes back with the
    /// host, so that it can be logged there. The console is held back while the content registers,
    /// so that a failure is one line.
    /// </summary>
    private static (GameHost Host, Exception? RegisterFailure) PrepareHost(DesktopOptions options, RecordPlayer? replay)
    {
        var host = replay is null ? CreateHost(options) : CreateReplayHost(replay.Record);
        // A replay keeps the saves it was given in memory by design: it has no folder to miss.
        if (replay is null && host.Options.DataDirectory is null)
            host.Log.Warning("There is no data folder for this user (is HOME set?); the game runs without a log file or saved progress (--data-dir names one).");
        host.ConsoleLog?.Hold();
        try
        {
            ContentCheck.RegisterChecked(host);
        }
        catch (Exception ex)
        {
            return (host, ex);
        }
        host.ConsoleLog?.Release(write: true);
        return (host, null);
    }

    private static int RunPrepared(GameHost host, AssetKey scene, DesktopOptions options, IInputFeed? script, RecordPlayer? replay, string? windowProblem,
        StopRequest stop, ref bool windowOpen, TextWriter output, TextWriter error)
    {
        if (replay is not null)
        {
            // The record names the scene the run booted by its key, whichever name started it.
            scene = new AssetKey(replay.Record.Header.Scene);
            if (!host.Content.TryGetScene(scene, out _))
            {
                error.WriteLine($"tarvo: record file '{options.ReplayPath}' starts from the scene '{scene.Path}', which this program does not hold");
                return ExitCodes.Usage;
            }
        }
        if (!host.Content.TryGetScene(scene, out _))
        {
            error.WriteLine($"tarvo: the scene '{options.Scene}' is not built into this program");
            return ExitCodes.Failure;
        }
        host.Log.Info($"Starting from the scene '{scene}'.");
        host.Screen.Resize(options.Width, options.Height);
        if (options.ExportSoundsDirectory is not null) return SoundExport.Run(host.Sound, options.ExportSoundsDirectory, output, error);
        if (options.Mute) host.Sound.SetMuted(true, remember: false);

        using var recorder = StartRecording(options, host, scene, error, out bool recordFailed);
        if (recordFailed) return ExitCodes.Usage;

        if (options.Autoplay) script = new PlayerAutopilot(host);
        try
        {
            int status;
            if (options.Headless || replay is { Record.Frames.Count: 0 })
            {
                recorder?.Start(host);
                replay?.ApplyBootScreen(host);
                host.Boot(scene);
                RunHeadless(host, options, script, output, recorder, replay, stop);
                status = ExitCodes.Ok;
            }
            else if (windowProblem is not null)
            {
                status = FailToStart(host, error, windowProblem);
            }
            else
            {
                // The window is the loop's from here on: it closes it.
                windowOpen = false;
                status = GameWindow.Run(host, scene, options, script, recorder, replay, stop, output, error);
            }
            // A window that never opened ran nothing to conclude; a run stopped while it started
            // ends its record with the world it booted.
            bool ran = host.Time.FrameCount > 0 || replay is { Record.Frames.Count: 0 } || (stop.Requested && windowProblem is null);
            return (recorder is null && replay is null) || !ran ? status : Conclude(host, status, recorder, replay, output);
        }
        catch (Exception ex)
        {
            host.Log.Exception(ex, "The program failed");
            error.WriteLine($"tarvo: {ex.GetType().Name}: {ex.Message}");
            recorder?.Finish(null);
            return ExitCodes.Failure;
        }
    }

    /// <summary>The options of a replay: the record's screen at boot, and as many frames as it holds (or fewer, with --frames).</summary>
    private static DesktopOptions ForReplay(DesktopOptions options, RunRecord record) => options with
    {
        Width = Math.Clamp(record.Header.ScreenWidth, 64, 16384),
        Height = Math.Clamp(record.Header.ScreenHeight, 64, 16384),
        Frames = Math.Min(options.Frames ?? int.MaxValue, record.Frames.Count),
        Seed = record.Header.Seed,
        Debug = record.Header.Debug,
    };

    /// <summary>
    /// The host of a replay: the record's seed and tools, and the saved values the recorded run
    /// found, kept in memory, so that a replay neither reads nor changes the player's saves.
    /// </summary>
    public static GameHost CreateReplayHost(RunRecord record)
    {
        var host = new GameHost(new GameHostOptions
        {
            Seed = record.Header.Seed,
            DataDirectory = null,
            LogToConsole = true,
            DebugTools = record.Header.Debug,
        });
        foreach (var (key, value) in record.Header.Store) host.Store.SetInt(key, value);
        return host;
    }

    private static RunRecorder? StartRecording(DesktopOptions options, GameHost host, AssetKey scene, TextWriter error, out bool failed)
    {
        failed = false;
        if (options.RecordPath is null) return null;
        var header = new RunRecordHeader(options.Seed!.Value, scene.Path, options.Debug, host.Store.Entries.ToList(), 0, 0)
        {
            Note = $"recorded {(options.Headless ? "headless" : "in the window")}{(options.FixedStep ? " with --fixed-step" : "")}" +
                   (options.InputScriptPath is null ? "" : $", input script '{options.InputScriptPath}'"),
        };
        try
        {
            return RunRecorder.Create(options.RecordPath, header);
        }
        catch (RecordFileException ex)
        {
            error.WriteLine($"tarvo: {ex.Message}");
            failed = true;
            return null;
        }
    }

    /// <summary>
    /// Ends a recorded or replayed run: prints the checksum of the world it ended in, finishes the
    /// record, and tells whether a replay ended as its record did (exit code 1 when it did not).
    /// </summary>
    private static int Conclude(GameHost host, int status, RunRecorder? recorder, RecordPlayer? replay, TextWriter output)
    {
        var sum = WorldChecksum.Compute(host);
        int frames = recorder?.Frames ?? replay!.FramesPlayed;
        output.WriteLine($"tarvo: checksum {sum.Hex} after {frames} frames ({sum.Entities} entities, {sum.Owners} colour owners, {sum.Grids} grids)");
        if (recorder is not null)
        {
            recorder.Finish(sum.Hex);
            output.WriteLine($"tarvo: recorded {frames} frames to '{recorder.Path}'");
        }
        if (replay is null) return status;
        var record = replay.Record;
        if (!replay.Finished)
        {
            output.WriteLine($"tarvo: the replay stopped after {replay.FramesPlayed} of {record.Frames.Count} frames");
            return status;
        }
        if (record.Checksum is null)
        {
            output.WriteLine("tarvo: the recorded run ended without a checksum to compare with");
            return status;
        }
        if (record.Checksum == sum.Hex)
        {
            output.WriteLine("tarvo: the replay ends as the recorded run did");
            return status;
        }
        output.WriteLine($"tarvo: the replay ends in another state than the recorded run (checksum {record.Checksum})");
        return status == ExitCodes.Ok ? ExitCodes.Failure : status;
    }

    /// <summary>
    /// A failure to start: the details (and the exception's trace) go to the log file, the console
    /// gets one line, <c>tarvo: </c> and <paramref name="line"/>, that says where the log is; exit code 1.
    /// </summary>
    internal static int FailToStart(GameHost host, TextWriter error, string line, Exception? ex = null)
    {
        host.ConsoleLog?.Hold();
        if (ex is null) host.Log.Warning(line);
        else host.Log.Exception(ex, line);
        host.ConsoleLog?.Release(write: false);
        var where = host.LogFilePath is { } log ? $" (the log: {log})" : "";
        error.WriteLine($"tarvo: {OneLine(line)}{where}");
        return ExitCodes.Failure;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    public static GameHost CreateHost(DesktopOptions options) => new(new GameHostOptions
    {
        Seed = options.Seed ?? Environment.TickCount,
        DataDirectory = options.DataDirectory ?? GameHostOptions.DefaultDataDirectory,
        LogToConsole = true,
        DebugTools = options.Debug,
        Practice = options.Practice,
    });

    /// <summary>
    /// Steps frames with no window: of the fixed delta, or of the recorded deltas in a replay; without
    /// a frame count it runs until stopped. With --timing or --stats every frame of simulation is
    /// timed, and the figures are printed at the end.
    /// </summary>
    public static void RunHeadless(GameHost host, DesktopOptions options, IInputFeed? script, TextWriter output, RunRecorder? recorder = null, RecordPlayer? replay = null,
        StopRequest? stop = null)
    {
        var times = options.Timing || options.ShowStats ? new FrameTimes(options.Frames) : null;
        // Esc pauses here as in the window, so a window's run replays headless as it went.
        var pause = new PauseControl(host);
        // Scripts run on the frames' own clock, which goes on while the game is paused.
        double scriptTime = 0.0;
        for (long frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            if (stop is { Requested: true } || replay is { Finished: true } || host.QuitRequested) break;
            float delta = host.Options.FixedDelta;
            if (replay is not null) delta = replay.PlayFrame(host, pause.LoseFocus);
            else script?.Apply(host.Input, host.Screen, (float)scriptTime);
            recorder?.Capture(host, delta);
            times?.Begin();
            host.Step(delta);
            times?.End();
            scriptTime += Math.Clamp(delta, 0f, GameTime.MaxDeltaTime);
            pause.AfterFrame();
            recorder?.AfterStep(host);
            SoundKeys.Apply(host);
        }
        if (times is null) return;
        foreach (var line in times.Report("frames of simulation")) output.WriteLine(line);
    }

    /// <summary>
    /// The scene to boot: the game's boot scene when none is named, else the scene that starts the
    /// named one (<see cref="TarvoContent.StartScenes"/>), ignoring case and dashes.
    /// </summary>
    public static bool TryFindScene(IReadOnlyDictionary<string, AssetKey> startScenes, string? name, out AssetKey key, out string problem)
    {
        problem = "";
        key = TarvoContent.BootScene;
        if (name is null) return true;
        static string Norm(string s) => s.Replace("-", "").Replace("_", "").ToLowerInvariant();
        var wanted = Norm(name);
        foreach (var (startName, startKey) in startScenes)
        {
            if (Norm(startName) == wanted)
            {
                key = startKey;
                return true;
            }
        }
        var known = startScenes.Keys.Select(k => k.ToLowerInvariant()).OrderBy(s => s, StringComparer.Ordinal);
        problem = $"there is no scene '{name}'; the scenes are: {string.Join(", ", known)}";
        return false;
    }
}
