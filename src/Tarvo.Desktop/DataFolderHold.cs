using Tarvo.Platform.Hosting;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop;

/// <summary>
/// Takes the data folder for the run before anything is written there (the log is rolled at the
/// host's start): a second program on a folder in use is refused, so two never write one save. A
/// folder named with --data-dir that cannot be one (a file, a device, a path under a file) is
/// refused too; a default folder that cannot be made leaves the run without one, as the host says.
/// </summary>
internal static class DataFolderHold
{
    /// <summary>False, with the one line written, when the run must not go on (exit code 1).</summary>
    public static bool TryTake(string? namedFolder, TextWriter error, out DataFolderLock? held)
    {
        held = null;
        var folder = namedFolder ?? GameHostOptions.DefaultDataDirectory;
        if (folder is null) return true;
        try
        {
            held = DataFolderLock.Acquire(folder);
            return true;
        }
        catch (DataFolderInUseException ex)
        {
            error.WriteLine($"tarvo: {ex.Message}");
            return false;
        }
        catch (IOException ex) when (namedFolder is not null)
        {
            error.WriteLine($"tarvo: the data folder '{namedFolder}' cannot be used: {ex.Message}");
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
