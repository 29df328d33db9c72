using Raylib_cs;

namespace Tarvo.Desktop.Interface;

/// <summary>
/// The game's TrueType fonts (DejaVu, shipped in Fonts/), rasterised on demand at a few pixel
/// sizes and drawn at the nearest size above, scaled down with smooth filtering, so text stays
/// crisp at any size. Covers Latin-1 and common punctuation.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Sizes = [12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(FontFace, int), Font> _fonts = new();
    private readonly string _folder;

    public FontCache(string folder)
    {
        _folder = folder;
        foreach (var face in Enum.GetValues<FontFace>())
        {
            var path = PathOf(face);
            if (!File.Exists(path)) throw new FileNotFoundException($"The font file '{path}' is missing.", path);
        }
    }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> with, and its own size.</summary>
    public Font Get(FontFace face, float pixelSize, out int baseSize)
    {
        baseSize = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize - 0.5f) { baseSize = s; break; }
        }
        if (!_fonts.TryGetValue((face, baseSize), out var font))
        {
            font = Raylib.LoadFontEx(PathOf(face), baseSize, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[(face, baseSize)] = font;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }

    private string PathOf(FontFace face) => Path.Combine(_folder, face switch
    {
        FontFace.Bold => "DejaVuSans-Bold.ttf",
        FontFace.Mono => "DejaVuSansMono.ttf",
        _ => "DejaVuSans.ttf",
    });

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC]);
        return list.ToArray();
    }
}
