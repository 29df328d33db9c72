using Raylib_cs;

namespace Tarvo.Desktop.Tests;

/// <summary>A PNG read back into pixels; (x, y) with y measured from the top, as images are stored.</summary>
internal sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot was written at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"the screenshot {path} could not be read");
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>The pixel under a screen point of the platform (pixels from the bottom left).</summary>
    public Color AtScreenPoint(float x, float yFromBottom) => this[(int)MathF.Floor(x), Height - 1 - (int)MathF.Floor(yFromBottom)];
}
