using Raylib_cs;

namespace Tarvo.Desktop.Window;

/// <summary>Saves what has been drawn of the current frame as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call after everything is drawn and before the frame ends; false (with one line on <paramref name="error"/>) when the file could not be written.</summary>
    public static bool Save(string path, TextWriter error)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"tarvo: the screenshot '{path}' cannot be written: {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                error.WriteLine($"tarvo: the screenshot '{path}' cannot be written");
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
