using System.Runtime.InteropServices;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Turns the first interrupt, terminate or hang-up signal into a request that the window loop
/// ends its run as if the window were closed (so the run ends as it should: the screenshot
/// saved, the log closed). A second signal ends the process at once, as usual, in case the loop
/// is stuck.
/// </summary>
internal sealed class StopRequest : IDisposable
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
