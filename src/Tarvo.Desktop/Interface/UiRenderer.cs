/*
 * Draws one frame of the interface through raylib. Draw walks the host's elements in list order,
 * so later ones cover earlier ones, and paints the text areas last. Platform rectangles and points
 * are flipped to raylib's top-left origin before drawing. DrawLabel calls Layout, which leaves the
 * text's lines in a list shared by all labels, then places them one by one. Fonts come from the
 * cache by pixel size, and disposing the renderer disposes that cache too.
 */
using System.Numerics;
using Raylib_cs;
using Tarvo.Desktop.Rendering;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.UI;

namespace Tarvo.Desktop.Interface;

/// <summary>
/// Draws the host's canvases (panels, buttons, labels, the virtual joystick) in their order,
/// then the immediate-mode widgets on top. The platform's rectangles have their origin at the
/// bottom left; raylib's 2D drawing at the top left, so y is flipped here.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// The distance from one line's top to the next, as a multiple of the font size: 14 px text
    /// advances 16.1 px.
    /// </summary>
    private const float LineSpacing = 1.15f;
    private readonly FontCache _fonts;
    /// <summary>
    /// Scratch space that Layout clears and refills for each label; its content holds only until
    /// the next Layout call.
    /// </summary>
    private readonly List<string> _lines = new();

    public UiRenderer(FontCache fonts) => _fonts = fonts;

    /// <summary>Elements drawn in the last frame.</summary>
    public int ElementsDrawn { get; private set; }

    public void Draw(GameHost host)
    {
        int h = host.Screen.Height;
        ElementsDrawn = 0;
        // Indexed, not foreach: these are interface-typed lists, whose enumerators would be boxed every frame.
        var elements = host.UI.CollectElements();
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var r = element.ScreenRect;
            // Top is measured from the screen's bottom edge, so h - Top is the upper edge measured
            // from the top: on a 960 px screen a Top of 150 gives y = 810.
            var rect = new Rectangle(r.X, h - r.Top, r.Width, r.Height);
            float scale = element.Scale;
            switch (element)
            {
                case Panel panel:
                    FillRect(rect, panel.CornerRadius * scale, panel.Color);
                    break;
                case Button button:
                    // Disabled is tested before pressed, so a button that is both takes the 0.6
                    // factor.
                    var c = !button.Interactable ? button.Color * 0.6f : button.IsPressed ? button.Color * 0.8f : button.Color;
                    FillRect(rect, button.CornerRadius * scale, c);
                    break;
                case TextLabel label:
                    DrawLabel(label, rect, scale);
                    break;
                case VirtualJoystick stick:
                    DrawJoystick(stick, h, scale);
                    break;
                default:
                    // Continues the loop rather than leaving the switch, so an element of another
                    // kind isn't counted in ElementsDrawn.
                    continue;
            }
            ElementsDrawn++;
        }
        var areas = host.UI.Gui.TextAreas;
        for (int i = 0; i < areas.Count; i++)
        {
            DrawTextArea(areas[i], h);
            ElementsDrawn++;
        }
    }

    private static void FillRect(Rectangle rect, float radius, Rgba color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var c = ColorPack.ToRaylib(color);
        // Raylib takes roundness as a share of the shorter side, from 0 to 1: radius 10 on a 100 x
        // 40 rectangle gives 20 / 40 = 0.5. The cap at 1 turns a larger radius into a pill shape.
        // The early return above keeps the divisor over zero.
        float shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(rect, c);
        else Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / shortest), 12, c);
    }

    private void DrawLabel(TextLabel label, Rectangle rect, float scale)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0f) return;
        // The font comes back at one of the cache's fixed sizes; measuring and drawing both pass
        // this size and the same spacing, so the alignment matches what is painted.
        float size = MathF.Max(4f, label.FontSize * scale);
        var font = _fonts.Get(label.Bold ? FontFace.Bold : FontFace.Regular, size, out _);
        float spacing = size * 0.02f;
        Layout(label.Text, font, size, spacing, label.Wrap ? rect.Width : float.PositiveInfinity);

        float lineHeight = size * LineSpacing;
        // The last line carries no gap below it: three lines at size 20 take 3 * 23 - 3 = 66 px.
        float blockHeight = _lines.Count * lineHeight - (lineHeight - size);
        // The alignment's number is row * 3 + column, rows from the top and columns from the left:
        // 5 gives column 2 and row 1, the right edge at middle height.
        int column = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        var color = ColorPack.ToRaylib(label.Color);
        var shadow = ColorPack.ToRaylib(new Rgba(0f, 0f, 0f, label.Color.A * 0.45f));
        foreach (var line in _lines)
        {
            // Each line is measured by itself, so centred and right-aligned text lines up line by
            // line and not as one block.
            float width = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            // The shadow goes first, 6% of the size lower, so that the text covers it.
            if (label.Shadow) Raylib.DrawTextEx(font, line, new Vector2(x, y + size * 0.06f), size, spacing, shadow);
            Raylib.DrawTextEx(font, line, new Vector2(x, y), size, spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Splits text into lines at its line breaks and, within <paramref name="maxWidth"/>, between
    /// words. A single line that fits is the text itself, so a steady label costs no new strings.
    /// </summary>
    private void Layout(string text, Font font, float size, float spacing, float maxWidth)
    {
        _lines.Clear();
        // The bound includes text.Length so that text ending in a line break keeps its empty last
        // line: "a\n" gives "a" and "". Empty text would give one empty line.
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var paragraph = start == 0 && end == text.Length ? text : text[start..end];
            start = end + 1;
            if (float.IsPositiveInfinity(maxWidth) || Raylib.MeasureTextEx(font, paragraph, size, spacing).X <= maxWidth)
            {
                _lines.Add(paragraph);
                continue;
            }
            // Greedy wrapping: words join the line until the next would pass maxWidth. A word
            // wider than that on its own is not split; it gets a line to itself and overflows.
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > maxWidth)
                {
                    _lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            _lines.Add(line);
        }
    }

    /// <summary>
    /// Uses the stick's own centre and knob points, flipped here, instead of the element's
    /// rectangle. Nothing is drawn while the stick isn't held.
    /// </summary>
    private static void DrawJoystick(VirtualJoystick stick, int screenHeight, float scale)
    {
        if (!stick.IsHeld) return;
        var center = new Vector2(stick.Center.X, screenHeight - stick.Center.Y);
        var knob = new Vector2(stick.Knob.X, screenHeight - stick.Knob.Y);
        float ring = stick.RingRadius * scale;
        // The ring is 8% of its radius thick but at least 2 px: radius 100 gives 8 px, radius 10
        // gives 2 px. It grows inward from the radius.
        float width = MathF.Max(2f, ring * 0.08f);
        Raylib.DrawCircleV(center, ring, ColorPack.ToRaylib(stick.RingColor with { A = stick.RingColor.A * 0.25f }));
        Raylib.DrawRing(center, ring - width, ring, 0f, 360f, 64, ColorPack.ToRaylib(stick.RingColor));
        Raylib.DrawCircleV(knob, stick.KnobRadius * scale, ColorPack.ToRaylib(stick.KnobColor));
    }

    private void DrawTextArea(GuiTextArea area, int screenHeight)
    {
        var r = area.Rect;
        var rect = new Rectangle(r.X, screenHeight - r.Top, r.Width, r.Height);
        Raylib.DrawRectangleRec(rect, new Color(18, 20, 26, 225));
        Raylib.DrawRectangleLinesEx(rect, area.Focused ? 2f : 1f, area.Focused ? new Color(120, 180, 255, 255) : new Color(90, 96, 110, 255));
        const float size = 14f, pad = 6f;
        var font = _fonts.Get(FontFace.Mono, size, out _);
        float lineHeight = size * LineSpacing;
        var lines = area.Text.Split('\n');

        // Keep the caret's line in view.
        int caretLine = 0, caretColumn = 0;
        if (area.Focused)
        {
            int seen = 0;
            for (int i = 0; i < lines.Length; i++)
            {
                if (area.Caret <= seen + lines[i].Length) { caretLine = i; caretColumn = area.Caret - seen; break; }
                seen += lines[i].Length + 1;
            }
        }
        int visible = Math.Max(1, (int)((rect.Height - 2 * pad) / lineHeight));
        int first = Math.Max(0, caretLine - visible + 1);

        // Clips to the inside of the border. The clip stays in force until EndScissorMode, so a
        // return between the two would cut off later drawing.
        Raylib.BeginScissorMode((int)rect.X + 1, (int)rect.Y + 1, (int)rect.Width - 2, (int)rect.Height - 2);
        var color = new Color(225, 230, 240, 255);
        // Draws one line beyond the full rows, so a partly visible row shows clipped text rather
        // than a gap.
        for (int i = first; i < lines.Length && i < first + visible + 1; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(rect.X + pad, rect.Y + pad + (i - first) * lineHeight), size, 0f, color);
        // Blinks by half seconds: time * 2 cut to a whole number is even for one half second and
        // odd for the next.
        if (area.Focused && ((int)(Raylib.GetTime() * 2) & 1) == 0)
        {
            float cx = rect.X + pad + Raylib.MeasureTextEx(font, lines[caretLine][..caretColumn], size, 0f).X;
            float cy = rect.Y + pad + (caretLine - first) * lineHeight;
            Raylib.DrawRectangleRec(new Rectangle(cx, cy, 1.5f, size), color);
        }
        Raylib.EndScissorMode();
    }

    public void Dispose() => _fonts.Dispose();
}
