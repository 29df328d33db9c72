using Raylib_cs;

namespace Tarvo.Desktop.Window;

/// <summary>
/// The window's icon, drawn here rather than shipped: a T piece of four bricks, each in a
/// player colour, on a clear ground. Window managers show it in their task lists and title bars;
/// without one they show a generic icon (or none).
/// </summary>
internal static class WindowIcon
{
    public const int Size = 64;

    // Cells of the T piece, in 16-pixel cells of the 64-pixel icon: three across, one below the middle.
    private static readonly (int X, int Y, Color Fill)[] Bricks =
    [
        (0, 1, new Color(0x00, 0x72, 0xB2, 0xFF)),
        (1, 1, new Color(0x00, 0x9E, 0x73, 0xFF)),
        (2, 1, new Color(0xE6, 0x9F, 0x00, 0xFF)),
        (1, 2, new Color(0xCC, 0x79, 0xA7, 0xFF)),
    ];

    /// <summary>Sets the icon on the window that is open.</summary>
    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        try
        {
            const int cell = 18, left = (Size - 3 * cell) / 2, top = (Size - 4 * cell) / 2 + 4;
            var edge = new Color(0x2A, 0x2A, 0x2E, 0xFF);
            foreach (var (x, y, fill) in Bricks)
            {
                Raylib.ImageDrawRectangle(ref image, left + x * cell, top + y * cell, cell, cell, edge);
                Raylib.ImageDrawRectangle(ref image, left + x * cell + 2, top + y * cell + 2, cell - 4, cell - 4, fill);
            }
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
