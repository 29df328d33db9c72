using System.Globalization;
using ScottPlot;
using SkiaSharp;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// The run as a picture a designer can read, four panels on fixed scales (the same axes from run
/// to run, so two pictures compare at a glance): the win rate per arena, as bars with their
/// numbers, over the band it should keep to; every level's duration by arena, coloured by how it
/// ended, over the band of fair race lengths, each arena's median in the legend; how the levels
/// of each arena ended, in shares; and the win rate by level number, in blocks of
/// <see cref="LevelBlock"/> level numbers.
/// </summary>
public static class SimulationReport
{
    public const int Width = 1600, Height = 1100;

    /// <summary>The band the win rate should keep to, percent.</summary>
    public const double WinLow = 35, WinHigh = 60;

    /// <summary>The band a level's duration should keep to, seconds of game time, and the top of the duration axis (longer levels are drawn at the top).</summary>
    public const double DurationLow = 60, DurationHigh = 150, DurationTop = 200;

    /// <summary>How many level numbers a block of the win rate by level number holds; its axis reaches a whole number of <see cref="LevelAxisStep"/>.</summary>
    public const int LevelBlock = 10, LevelAxisStep = 50;

    private static readonly Color BandColor = Color.FromHex("#2E9E4F").WithAlpha(0.14), RateColor = Color.FromHex("#2F6DB5");

    private static readonly Dictionary<string, Color> OutcomeColors = new(StringComparer.Ordinal)
    {
        ["won"] = Color.FromHex("#2E9E4F"),
        ["lost"] = Color.FromHex("#D2453C"),
        ["fell"] = Color.FromHex("#6C7FA0"),
        ["left behind"] = Color.FromHex("#E39B2D"),
        ["stuck"] = Color.FromHex("#111111"),
    };

    // The arenas in their own colours; one the report does not know takes grey.
    private static readonly Dictionary<string, Color> ArenaColors = new(StringComparer.Ordinal)
    {
        ["Sandbox"] = Color.FromHex("#C9A66B"),
        ["Quarry"] = Color.FromHex("#C0693B"),
        ["Glacier"] = Color.FromHex("#5FA8D3"),
        ["all"] = RateColor,
    };

    /// <summary>The top of the percent axes: a little over 100, so that a full bar keeps its label.</summary>
    private const double PercentTop = 108;

    private static Color ArenaColor(string arena) => ArenaColors.TryGetValue(arena, out var c) ? c : Color.FromHex("#9A9A9A");

    public static void Save(string path, IReadOnlyList<LevelRecord> levels, SimulationSummary summary)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(summary);
        Plot[] panels = [WinRates(summary), Durations(levels, summary), Outcomes(summary), WinRateByLevel(levels)];
        int w = Width / 2, h = Height / 2;
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        for (int i = 0; i < panels.Length; i++)
        {
            using var bitmap = SKBitmap.Decode(panels[i].GetImageBytes(w, h, ImageFormat.Png));
            canvas.DrawBitmap(bitmap, i % 2 * w, i / 2 * h);
        }
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
    }

    /// <summary>The colour of an outcome as the report draws it.</summary>
    public static Color ColorOf(LevelOutcome outcome) =>
        OutcomeColors.TryGetValue(LevelOutcomeNames.Of(outcome), out var c) ? c : Color.FromHex("#B0B0B0");

    private static string Percent(double share) => (share * 100.0).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    // The arenas and then all of them, one bar each, labelled with the rate and the count.
    private static Plot WinRates(SimulationSummary summary)
    {
        var plot = new Plot();
        plot.Title("Win rate per arena");
        plot.YLabel("levels won (%)");
        Band(plot, WinLow, WinHigh, $"target {WinLow:0}-{WinHigh:0}%");
        var rows = summary.Arenas.Append(summary.All).ToList();
        var bars = new List<Bar>();
        for (int i = 0; i < rows.Count; i++)
        {
            var a = rows[i];
            bars.Add(new Bar
            {
                Position = i,
                Value = a.WinRate * 100.0,
                FillColor = ArenaColor(a.Arena),
                Label = $"{Percent(a.WinRate)} ({a.Wins}/{a.Levels})",
            });
        }
        var plotted = plot.Add.Bars(bars);
        plotted.ValueLabelStyle.FontSize = 14;
        plot.Axes.Bottom.SetTicks(rows.Select((_, i) => (double)i).ToArray(), rows.Select(a => a.Arena).ToArray());
        plot.Axes.SetLimits(-0.6, rows.Count - 0.4, 0, PercentTop);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    // One column of dots per arena, spread so that equal durations stay apart; levels past the top sit on it.
    private static Plot Durations(IReadOnlyList<LevelRecord> levels, SimulationSummary summary)
    {
        var plot = new Plot();
        plot.Title("Level durations per arena");
        plot.YLabel("game time from the start tap (s)");
        Band(plot, DurationLow, DurationHigh, $"fair race {DurationLow:0}-{DurationHigh:0} s");
        var arenas = summary.Arenas;
        var named = new HashSet<LevelOutcome>();
        for (int a = 0; a < arenas.Count; a++)
        {
            var mine = levels.Where(l => l.Arena == arenas[a].Arena).ToList();
            foreach (var outcome in Enum.GetValues<LevelOutcome>())
            {
                var these = mine.Where(l => l.Outcome == outcome).ToList();
                if (these.Count == 0) continue;
                double[] xs = these.Select((_, i) => a + (these.Count == 1 ? 0.0 : -0.3 + 0.6 * ((i * 0.618034) % 1.0))).ToArray();
                double[] ys = these.Select(l => Math.Min(l.Duration, DurationTop)).ToArray();
                var dots = plot.Add.ScatterPoints(xs, ys, ColorOf(outcome));
                dots.MarkerSize = 5;
                if (named.Add(outcome)) dots.LegendText = LevelOutcomeNames.Of(outcome);
            }
        }
        for (int a = 0; a < arenas.Count; a++)
        {
            var median = plot.Add.Line(a - 0.42, arenas[a].MedianDuration, a + 0.42, arenas[a].MedianDuration);
            median.Color = ArenaColor(arenas[a].Arena).Darken(0.35);
            median.LineWidth = 3;
            median.LegendText = string.Create(CultureInfo.InvariantCulture, $"{arenas[a].Arena} median {arenas[a].MedianDuration:0} s");
        }
        plot.Axes.Bottom.SetTicks(arenas.Select((_, i) => (double)i).ToArray(),
            arenas.Select(a => $"{a.Arena} ({a.Levels}, {Percent(a.ShortShare)} under {SimulationSummary.ShortSeconds:0} s)").ToArray());
        plot.Axes.SetLimits(-0.6, Math.Max(0.6, arenas.Count - 0.4), 0, DurationTop);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    // Each arena's levels split by how they ended, stacked to 100%.
    private static Plot Outcomes(SimulationSummary summary)
    {
        var plot = new Plot();
        plot.Title("How the levels ended");
        plot.YLabel("share of the arena's levels (%)");
        var rows = summary.Arenas.Append(summary.All).ToList();
        foreach (var outcome in Enum.GetValues<LevelOutcome>())
        {
            var bars = new List<Bar>();
            for (int i = 0; i < rows.Count; i++)
            {
                var a = rows[i];
                double below = a.Outcomes.TakeWhile(o => o.Outcome != outcome).Sum(o => o.Count) * 100.0 / Math.Max(1, a.Levels);
                int count = a.Outcomes.First(o => o.Outcome == outcome).Count;
                double share = count * 100.0 / Math.Max(1, a.Levels);
                bars.Add(new Bar
                {
                    Position = i,
                    ValueBase = below,
                    Value = below + share,
                    FillColor = ColorOf(outcome),
                    Label = share >= 4 ? $"{share:0}%" : "",
                    CenterLabel = true,
                });
            }
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = LevelOutcomeNames.Of(outcome);
            plotted.ValueLabelStyle.ForeColor = ScottPlot.Colors.White;
            plotted.ValueLabelStyle.FontSize = 13;
        }
        plot.Axes.Bottom.SetTicks(rows.Select((_, i) => (double)i).ToArray(), rows.Select(a => a.Arena).ToArray());
        plot.Axes.SetLimits(-0.6, rows.Count - 0.4 + 0.9, 0, PercentTop);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    // The win rate of every block of level numbers (each attempt at a level counts), not a running total that flattens.
    private static Plot WinRateByLevel(IReadOnlyList<LevelRecord> levels)
    {
        var plot = new Plot();
        plot.Title($"Win rate by level number, in blocks of {LevelBlock}");
        plot.XLabel("level number");
        plot.YLabel("attempts won (%)");
        Band(plot, WinLow, WinHigh, $"target {WinLow:0}-{WinHigh:0}%");
        var bars = new List<Bar>();
        foreach (var block in levels.GroupBy(l => (l.Level - 1) / LevelBlock).OrderBy(g => g.Key))
        {
            int n = block.Count(), won = block.Count(l => l.Outcome == LevelOutcome.Won);
            bars.Add(new Bar
            {
                Position = block.Key * LevelBlock + (LevelBlock + 1) / 2.0,
                Value = 100.0 * won / n,
                Size = LevelBlock * 0.85,
                FillColor = RateColor,
                Label = $"{100.0 * won / n:0}% of {n}",
            });
        }
        if (bars.Count > 0) plot.Add.Bars(bars).ValueLabelStyle.FontSize = 10;
        int last = levels.Count == 0 ? 1 : levels.Max(l => l.Level);
        int right = Math.Max(1, (last + LevelAxisStep - 1) / LevelAxisStep) * LevelAxisStep;
        // Room on the left for the first block's label.
        plot.Axes.SetLimits(-2.5, right + 0.5, 0, PercentTop);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(LevelBlock);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    private static void Band(Plot plot, double low, double high, string label)
    {
        var band = plot.Add.VerticalSpan(low, high, BandColor);
        band.LineStyle.Width = 0;
        band.LegendText = label;
    }
}
