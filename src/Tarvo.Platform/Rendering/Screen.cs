namespace Tarvo.Platform.Rendering;

/// <summary>The size of the screen the game is shown on, in pixels; the window keeps it up to date.</summary>
public sealed class Screen
{
    /// <summary>Portrait, like the phones the game is made for.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Width divided by height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>Sets the size; both sides must be at least one pixel.</summary>
    public void Resize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width} x {height} pixels is impossible.");
        Width = width;
        Height = height;
    }

    public override string ToString() => $"{Width} x {Height}";
}
