using Tarvo.Desktop.Cli;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Commands;

/// <summary>
/// The host of a run and, for a windowed run, its window. The window opens on this thread while a
/// worker builds the host and registers the content: the two take about as long, and neither
/// needs the other. Disposing the launch disposes the host and closes a window no view took.
/// </summary>
internal sealed class RunLaunch : IDisposable
{
    private bool _windowOpen;

    private RunLaunch(GameHost host, bool windowOpen, string? windowProblem)
    {
        Host = host;
        _windowOpen = windowOpen;
        WindowProblem = windowProblem;
    }

    public GameHost Host { get; }

    /// <summary>Why the window asked for could not be opened (no display); the run fails to start with it once its other checks passed.</summary>
    public string? WindowProblem { get; }

    /// <summary>
    /// Builds the host with <paramref name="createHost"/> and opens the window when <paramref name="windowed"/>;
    /// null when the run cannot start, with its one line written and <paramref name="failure"/> the exit code.
    /// </summary>
    public static RunLaunch? Start(DesktopOptions options, Func<GameHost> createHost, bool windowed, TextWriter error, out int failure, bool replay = false)
    {
        failure = ExitCodes.Ok;
        var preparing = Task.Run(() =>
        {
            var host = createHost();
            return (Host: host, RegisterFailure: Startup.RegisterContent(host, replay));
        });
        bool windowOpen = false;
        string? windowProblem = null;
        Exception? windowFailure = null;
        try
        {
            if (windowed && !GameWindow.TryOpen(options, error, out var cannotOpen)) windowProblem = cannotOpen;
            windowOpen = windowed && windowProblem is null;
        }
        catch (Exception ex)
        {
            windowFailure = ex;
        }
        GameHost host;
        Exception? registerFailure;
        try
        {
            (host, registerFailure) = preparing.GetAwaiter().GetResult();
        }
        catch
        {
            if (windowOpen) GameWindow.Close();
            throw;
        }
        var launch = new RunLaunch(host, windowOpen, windowProblem);
        if (registerFailure is not null) failure = Startup.CannotStart(host, error, registerFailure);
        else if (windowFailure is not null)
        {
            host.Log.Exception(windowFailure, "The program failed");
            error.WriteLine($"tarvo: {windowFailure.GetType().Name}: {windowFailure.Message}");
            failure = ExitCodes.Failure;
        }
        if (failure == ExitCodes.Ok) return launch;
        launch.Dispose();
        return null;
    }

    /// <summary>The window is the view's from here on: the view closes it.</summary>
    public void HandOverWindow() => _windowOpen = false;

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            if (_windowOpen) GameWindow.Close();
            _windowOpen = false;
        }
    }
}
