using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvo.Desktop.Audio;

/// <summary>
/// Opening and closing raylib's audio device. The sound libraries beneath it report a missing
/// device at length on the console; the program says it once, in the log, so their chatter is
/// kept off the console while the device opens.
/// </summary>
internal static partial class AudioDevice
{
    /// <summary>Opens the device; false with the reason when there is none to open.</summary>
    public static bool TryOpen(out string reason)
    {
        reason = "";
        var level = TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(level);
        }
        if (Raylib.IsAudioDeviceReady()) return true;
        reason = OperatingSystem.IsLinux() && !HasSoundCard()
            ? "no audio device could be opened (this machine has no sound card and no sound server answered)"
            : "no audio device could be opened (the sound system refused it)";
        return false;
    }

    public static void Close()
    {
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// raylib's pan for a pan of -1 (left) to 1 (right): raylib puts 0.5 in the middle and weights
    /// the left channel by its pan, so 1 is the left.
    /// </summary>
    public static float RaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    private static bool HasSoundCard()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Points the process's standard error at /dev/null until disposed (Linux; elsewhere it does nothing).</summary>
    private readonly partial struct QuietStandardError : IDisposable
    {
        private readonly int _saved;

        private QuietStandardError(int saved) => _saved = saved;

        public static QuietStandardError Begin()
        {
            if (!OperatingSystem.IsLinux()) return new QuietStandardError(-1);
            try
            {
                int saved = Dup(2);
                if (saved < 0) return new QuietStandardError(-1);
                int nul = Open("/dev/null", 1 /* O_WRONLY */);
                if (nul < 0)
                {
                    Close(saved);
                    return new QuietStandardError(-1);
                }
                Dup2(nul, 2);
                Close(nul);
                return new QuietStandardError(saved);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return new QuietStandardError(-1);
            }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            Dup2(_saved, 2);
            Close(_saved);
        }

        [LibraryImport("libc", EntryPoint = "dup")]
        private static partial int Dup(int fd);

        [LibraryImport("libc", EntryPoint = "dup2")]
        private static partial int Dup2(int fd, int fd2);

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int Close(int fd);
    }
}
