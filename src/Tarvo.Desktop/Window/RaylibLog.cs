using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvo.Desktop.Window;

/// <summary>
/// raylib's messages, printed as raylib prints them, with one exception that matters: when its
/// platform layer fails to start (the window library could not connect to the display, which
/// the X server now and then refuses under load although the display probe reached it a moment
/// before), raylib goes on to set up drawing with no GL and the process dies in native code. The
/// program ends there instead, with the one line and exit code 1, before raylib gets that far.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string PlatformFailed = "GLFW: Failed to initialize GLFW";
    private const string PlatformError = "GLFW: Error: %i Description: %s";

    // The last error the window library reported, for the one line.
    private static string? s_lastPlatformError;

    /// <summary>Routes raylib's messages here; before the window opens.</summary>
    public static void Install() => Raylib.SetTraceLogCallback(&OnMessage);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var format = new string(text);
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (format == PlatformError)
            {
                int at = message.IndexOf("Description: ", StringComparison.Ordinal);
                s_lastPlatformError = at < 0 ? message : message[(at + "Description: ".Length)..];
            }
            if (format == PlatformFailed || level == (int)TraceLogLevel.Fatal)
            {
                var display = Environment.GetEnvironmentVariable("DISPLAY");
                var why = s_lastPlatformError ?? message;
                Console.Error.WriteLine(format == PlatformFailed
                    ? $"tarvo: no window can be opened: the window library could not connect to the display '{display}' ({why}); --headless runs without one"
                    : $"tarvo: the window failed: {message}");
                Console.Out.Flush();
                Console.Error.Flush();
                // Past this raylib would draw with no GL: nothing it holds is worth more than a clean end.
                Environment.Exit(ExitCodes.Failure);
            }
            Console.Out.WriteLine(Prefix(level) + message);
        }
        catch (Exception)
        {
            // A message that cannot be shown is not worth a crash inside raylib.
        }
    }

    private static string Prefix(int level) => level switch
    {
        (int)TraceLogLevel.Trace => "TRACE: ",
        (int)TraceLogLevel.Debug => "DEBUG: ",
        (int)TraceLogLevel.Info => "INFO: ",
        (int)TraceLogLevel.Warning => "WARNING: ",
        (int)TraceLogLevel.Error => "ERROR: ",
        _ => "",
    };
}
