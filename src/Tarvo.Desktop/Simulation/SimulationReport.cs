using ScottPlot;
using SkiaSharp;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// The run as a picture: on top, every level's duration by arena (one column of dots per arena,
/// won levels green, lost ones red, falls grey, players left behind purple, stuck ones black at the limit, with the arena's
/// median as a bar); below, the autopilot's win rate over the run so far, level by level.
/// </summary>
public static class SimulationReport
{
    public const int Width = 1000, Height = 900;

    private static readonly Color WonColor = Color.FromHex("#2E9E4F"), LostColor = Color.FromHex("#D2453C"),
        FellColor = Color.FromHex("#8A8A8A"), LeftBehindColor = Color.FromHex("#8E5BB5"), StuckColor = Color.FromHex("#111111"), RateColor = Color.FromHex("#2F6DB5");

    public static void Save(string path, IReadOnlyList<LevelRecord> levels, SimulationSummary summary)
    {
        var durations = new Plot();
        durations.Title("Level durations per arena");
        durations.YLabel("game time (s)");
        var arenas = summary.Arenas;
        for (int a = 0; a < arenas.Count; a++)
        {
            var mine = levels.Where(l => l.Arena == arenas[a].Arena).ToList();
            foreach (var (outcome, colour) in new[] { (LevelOutcome.Won, WonColor), (LevelOutcome.Lost, LostColor), (LevelOutcome.Fell, FellColor), (LevelOutcome.LeftBehind, LeftBehindColor), (LevelOutcome.Stuck, StuckColor) })
            {
                var these = mine.Where(l => l.Outcome == outcome).ToList();
                if (these.Count == 0) continue;
                // Spread the dots across the column so equal durations stay apart.
                double[] xs = these.Select((_, i) => a + (these.Count == 1 ? 0.0 : -0.3 + 0.6 * ((i * 0.618034) % 1.0))).ToArray();
                double[] ys = these.Select(l => (double)l.Duration).ToArray();
                var dots = durations.Add.ScatterPoints(xs, ys, colour);
                dots.MarkerSize = 6;
                if (a == 0 || !arenas.Take(a).Any(prev => levels.Any(l => l.Arena == prev.Arena && l.Outcome == outcome)))
                    dots.LegendText = LevelRecord.Word(outcome);
            }
            var median = durations.Add.Line(a - 0.4, arenas[a].MedianDuration, a + 0.4, arenas[a].MedianDuration);
            median.Color = ScottPlot.Colors.Black;
            median.LineWidth = 2;
        }
        durations.Axes.Bottom.SetTicks(arenas.Select((_, i) => (double)i).ToArray(),
            arenas.Select(a => $"{a.Arena} ({a.Levels})").ToArray());
        durations.Axes.SetLimitsX(-0.6, Math.Max(0.6, arenas.Count - 0.4));
        double top = levels.Count == 0 ? 10 : levels.Max(l => l.Duration) * 1.1 + 1;
        durations.Axes.SetLimitsY(0, top);
        durations.ShowLegend(Alignment.UpperRight);

        var rate = new Plot();
        rate.Title($"Autopilot win rate over the run: {summary.Wins} of {summary.Levels} ({summary.WinRate * 100f:0.#}%)");
        rate.XLabel("level of the run");
        rate.YLabel("win rate so far (%)");
        var xs2 = new double[levels.Count];
        var ys2 = new double[levels.Count];
        int wins = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Outcome == LevelOutcome.Won) wins++;
            xs2[i] = i + 1;
            ys2[i] = 100.0 * wins / (i + 1);
        }
        if (levels.Count > 0)
        {
            var line = rate.Add.Scatter(xs2, ys2, RateColor);
            line.MarkerSize = levels.Count > 60 ? 0 : 4;
            line.LineWidth = 2;
        }
        rate.Axes.SetLimitsY(0, 105);
        rate.Axes.SetLimitsX(0.5, Math.Max(1.5, levels.Count + 0.5));

        rate.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };

        // Each plot drawn on its own, then the two stacked into one picture.
        int split = Height * 11 / 20;
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using (var upper = SKBitmap.Decode(durations.GetImageBytes(Width, split, ImageFormat.Png))) canvas.DrawBitmap(upper, 0, 0);
        using (var lower = SKBitmap.Decode(rate.GetImageBytes(Width, Height - split, ImageFormat.Png))) canvas.DrawBitmap(lower, 0, split);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
    }
}
