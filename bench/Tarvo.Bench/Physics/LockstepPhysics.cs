using System.Diagnostics;
using System.Globalization;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench.Physics;

/// <summary>
/// The project's physics against bare Jitter2 stepped in lockstep: both scenes are built from one
/// start and stepped by turns, a step of one then a step of the other, for the same number of steps,
/// each timed by a stopwatch. The scenes are not stationary (bodies settle and a step gets cheaper
/// over the first ten thousand steps or so), so a ratio of two runs of different lengths, or of a
/// benchmark harness's differently long jobs, says little; this ratio is of equal steps from equal
/// starts. Also the growth of a step as the bodies double, and a whole level's bodies stepped alone
/// with the median and 99th percentile of its steps.
/// <code>dotnet run -c Release --project bench/Tarvo.Bench -- lockstep [steps]</code>
/// </summary>
public static class LockstepPhysics
{
    private const int Blocks = 10;

    public static void Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60_000;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"// Lockstep physics, {steps} steps of 1/60 s each (stopwatch, microseconds a step)"));
        // Every path compiled and optimised before anything is timed.
        Pair(1.0, 3000);
        double ratioAtOne = 0;
        double? previousProject = null, previousBare = null;
        foreach (double scale in new[] { 0.5, 1.0, 2.0, 4.0 })
        {
            var (project, bare, blockRatios) = Pair(scale, steps);
            string growth = previousProject is { } pp ? string.Create(c, $", growth x{project / pp:0.00} (bare x{bare / previousBare!.Value:0.00})") : "";
            Console.WriteLine(string.Create(c,
                $"scale {scale,3:0.0}: project {project,7:0.0} us, bare {bare,7:0.0} us, ratio {project / bare:0.00}x{growth}; ratio by tenth of the run: {string.Join(" ", blockRatios.Select(r => r.ToString("0.00", c)))}"));
            if (scale == 1.0) ratioAtOne = project / bare;
            previousProject = project;
            previousBare = bare;
        }
        Console.WriteLine(string.Create(c, $"// physics step with five controllers against bare Jitter2: {ratioAtOne:0.00}x"));
        WholeLevel(Math.Max(steps / 5, 1000));
    }

    /// <summary>Both scenes at <paramref name="scale"/>, by turns: microseconds a step of each over the run, and the ratio in each tenth.</summary>
    private static (double Project, double Bare, double[] BlockRatios) Pair(double scale, int steps)
    {
        using var host = PhysicsScene.Build(scale);
        using var bare = new BareJitterScene(scale);
        long projectTicks = 0, bareTicks = 0;
        var blockProject = new long[Blocks];
        var blockBare = new long[Blocks];
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            bare.Step();
            long t2 = Stopwatch.GetTimestamp();
            int block = (int)((long)i * Blocks / steps);
            blockProject[block] += t1 - t0;
            blockBare[block] += t2 - t1;
            projectTicks += t1 - t0;
            bareTicks += t2 - t1;
        }
        double us = 1e6 / Stopwatch.Frequency / steps;
        var ratios = Enumerable.Range(0, Blocks).Select(b => blockBare[b] == 0 ? 0 : (double)blockProject[b] / blockBare[b]).ToArray();
        return (projectTicks * us, bareTicks * us, ratios);
    }

    /// <summary>The whole level of <see cref="PhysicsLevelBenchmark"/>, each step timed.</summary>
    private static void WholeLevel(int steps)
    {
        var bench = new PhysicsLevelBenchmark();
        bench.Setup();
        try
        {
            var times = new double[steps];
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bench.WholeLevelStep();
                times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
            Array.Sort(times);
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c,
                $"// whole level's bodies, {steps} steps: median {times[steps / 2]:0} us, p99 {times[(int)(steps * 0.99)]:0} us, max {times[^1]:0} us"));
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
