using System.Runtime.InteropServices;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Turns the first interrupt, terminate or hang-up signal into a request that the run ends as if
/// the window were closed (so it ends as it should: the record finished, the screenshot saved,
/// the log closed), in the window or headless, and also while the program starts. A second
/// signal ends the process at once, as usual, in case the run is stuck.
/// </summary>
public sealed class StopRequest : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public StopRequest()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return; // the second one: the default handling ends the process
        _requested = true;
        context.Cancel = true;
    }
}
