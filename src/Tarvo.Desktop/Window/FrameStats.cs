/*
 * Keeps the last 60 frames' timings in ring buffers, beside totals that grow for the whole run.
 * The window loop sets the counts once the world and interface are drawn, calls Draw if the
 * readout is on, and calls Add only after the frame is presented. The readout therefore pairs this
 * frame's counts with averages that end at the frame before.
 */
using System.Numerics;
using Raylib_cs;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Frame-time figures: the time of whole frames, of stepping the game, of issuing the drawing and
/// of presenting it (where the rasteriser finishes and, when frames are capped, the wait), as
/// running averages, with totals for the end of a run. Drawn as the F3 readout.
/// </summary>
internal sealed class FrameStats
{
    private const int Window = 60;
    private readonly double[] _frame = new double[Window], _update = new double[Window], _draw = new double[Window], _present = new double[Window];
    private int _n;

    public long Frames { get; private set; }
    public double TotalFrameMs { get; private set; }
    public double TotalUpdateMs { get; private set; }
    public double TotalDrawMs { get; private set; }
    public double TotalPresentMs { get; private set; }

    /// <summary>
    /// Overwritten each frame rather than summed, so the end-of-run report shows the last drawn
    /// frame's counts.
    /// </summary>
    public int DrawCalls { get; set; }
    public int Triangles { get; set; }
    public int Renderers { get; set; }
    public int UiElements { get; set; }

    public void Add(double frameMs, double updateMs, double drawMs, double presentMs)
    {
        // One index serves all four arrays, keeping a frame's figures together; the 61st call has
        // _n at 60, so it takes slot 0 and replaces the oldest frame.
        int i = _n++ % Window;
        _frame[i] = frameMs;
        _update[i] = updateMs;
        _draw[i] = drawMs;
        _present[i] = presentMs;
        Frames++;
        TotalFrameMs += frameMs;
        TotalUpdateMs += updateMs;
        TotalDrawMs += drawMs;
        TotalPresentMs += presentMs;
    }

    public void Draw(GameHost host, Font font)
    {
        // Until 60 frames are in, the unfilled slots hold zeros that would drag the averages down.
        int count = Math.Min(_n, Window);
        double frame = Average(_frame, count), update = Average(_update, count), draw = Average(_draw, count), present = Average(_present, count);
        var lines = new[]
        {
            $"frame {frame:0.00} ms  ({(frame > 0 ? 1000.0 / frame : 0):0} fps)",
            $"update {update:0.00} ms   draw {draw:0.00} ms   present {present:0.00} ms",
            $"draw calls {DrawCalls}   triangles {Triangles}",
            $"renderers {Renderers}   ui {UiElements}   entities {CountEntities(host)}",
        };
        const float size = 14f, pad = 6f;
        float width = 0f;
        foreach (var l in lines) width = MathF.Max(width, Raylib.MeasureTextEx(font, l, size, 0f).X);
        // Four lines give 4 * 17 + 12 - 3 = 77 high; the 3 removed is the gap below the last line.
        Raylib.DrawRectangleRec(new Rectangle(4, 4, width + 2 * pad, lines.Length * (size + 3) + 2 * pad - 3), new Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(4 + pad, 4 + pad + i * (size + 3)), size, 0f, new Color(170, 255, 170, 255));
    }

    /// <summary>Every entity of every loaded scene, the ones kept across loads included.</summary>
    public static int CountEntities(GameHost host)
    {
        int n = 0;
        foreach (var scene in host.Scenes.Scenes) n += Count(scene.RootEntities);
        return n + Count(host.Scenes.KeptScene.RootEntities);

        static int Count(IReadOnlyList<Entity> list)
        {
            // Counts this level, then each subtree: a root with two childless children gives 1 + 2
            // = 3.
            int c = list.Count;
            foreach (var e in list) c += Count(e.Children);
            return c;
        }
    }

    private static double Average(double[] values, int count)
    {
        // The first frame's readout is drawn before any Add, and 0 / 0 would show as NaN.
        if (count == 0) return 0;
        double s = 0;
        for (int i = 0; i < count; i++) s += values[i];
        return s / count;
    }
}
