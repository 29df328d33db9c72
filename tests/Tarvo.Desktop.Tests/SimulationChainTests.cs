/*
 * Plays the same simulated run with one worker, with three and in four shards, each time in child
 * processes, and checks that the printed levels and summary agree. Those tests compare text that
 * LevelLines and SummaryLines pick out of the output. The rest call SimulationChains, ShardResults
 * and LevelRecord directly, to pin down how a run is cut and seeded and how a level is written and
 * read back.
 */
using Tarvo.Desktop.Simulation;

namespace Tarvo.Desktop.Tests;

/// <summary>A simulation cut into chains: the same lines whatever plays them, and shards that merge into the whole run.</summary>
public class SimulationChainTests
{
    // Five levels in chains of two: two whole chains and a short one, so that three workers each play one.
    private static readonly string[] Run = ["--simulate", "5", "--chain", "2", "--seed", "4"];

    /// <summary>
    /// A level line is known by its leading '#'. The carriage return is cut so that lines compare
    /// equal whichever line ending was written.
    /// </summary>
    private static List<string> LevelLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith('#')).ToList();

    // From the win rate to the count of stuck levels.
    private static List<string> SummaryLines(string output)
    {
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int from = lines.FindIndex(l => l.StartsWith("autopilot won ", StringComparison.Ordinal));
        int to = lines.FindIndex(l => l.StartsWith("stuck levels: ", StringComparison.Ordinal));
        // FindIndex gives -1 for no match, so a missing summary fails here with the whole output
        // shown, instead of as a bad range below. The end of a range is exclusive, hence to + 1 to
        // keep the closing line.
        Assert.True(from >= 0 && to > from, output);
        return lines[from..(to + 1)];
    }

    [Fact]
    public void The_level_lines_do_not_depend_on_how_many_processes_play_them()
    {
        var alone = TarvoProcess.Run([.. Run, "--jobs", "1"]);
        var spread = TarvoProcess.Run([.. Run, "--jobs", "3"]);
        // Either code counts as a played run; the spread run only has to end with the same one.
        Assert.True(alone.ExitCode is 0 or 1, alone.Error);
        Assert.True(spread.ExitCode == alone.ExitCode, spread.Error);
        var lines = LevelLines(alone.Output);
        Assert.Equal(lines, LevelLines(spread.Output));
        var records = lines.Select(LevelRecord.Parse).ToList();
        Assert.Equal([1, 2, 3, 4, 5], records.Select(r => r.Index));
        // Every chain is a campaign from the same save: a fresh one.
        Assert.Equal(records[0].Level, records[2].Level);
        // Chains of two split the levels into 1-2, 3-4 and 5, so records 0, 2 and 4 are the ones
        // that open a chain.
        Assert.Equal(records[0].Level, records[4].Level);
        // Inside a chain progress carries over: a win moves the second level one up, any other
        // outcome plays the same level again.
        Assert.Equal(records[0].Level + (records[0].Outcome == LevelOutcome.Won ? 1 : 0), records[1].Level);
        Assert.Contains(spread.Error.Split('\n'), l => l.StartsWith("memory (the most of 3 processes): ", StringComparison.Ordinal));
    }

    [Fact]
    public void Four_shards_merge_into_the_summary_of_the_whole_run_and_a_missing_one_is_named()
    {
        var dir = TarvoProcess.TempDir();
        var whole = TarvoProcess.Run([.. Run, "--jobs", "3"]);
        var files = new List<string>();
        for (int shard = 0; shard < 4; shard++)
        {
            var file = Path.Combine(dir, $"shard-{shard}.jsonl");
            var played = TarvoProcess.Run([.. Run, "--jobs", "1", "--shard", $"{shard}/4", "--results", file]);
            Assert.True(played.ExitCode is 0 or 1, played.Error);
            files.Add(file);
        }
        // Three chains among four shards: the last shard plays none and still says which run it belongs to.
        Assert.Single(File.ReadAllLines(files[3]));

        // The merge is given only the files, not the run's options, so what it knows of the run's
        // size has to come from them.
        var merged = TarvoProcess.Run(["--merge", .. files, "--report", Path.Combine(dir, "merged.png")]);
        Assert.Equal(whole.ExitCode, merged.ExitCode);
        Assert.Equal(LevelLines(whole.Output), LevelLines(merged.Output));
        Assert.Equal(SummaryLines(whole.Output), SummaryLines(merged.Output));
        Assert.True(File.Exists(Path.Combine(dir, "merged.png")));

        // Shard 1 is left out. It played the second chain, levels 3 and 4, which gives the two
        // missing levels counted from level 3.
        var partial = TarvoProcess.Run(["--merge", files[0], files[2], files[3]]);
        Assert.Equal(1, partial.ExitCode);
        Assert.Contains("2 of the run's 5 levels are missing (from level 3); no results of shard 1 of 4", partial.Error);

        // A shard given twice ends with code 2, an incomplete set with 1.
        var twice = TarvoProcess.Run(["--merge", files[0], files[0]]);
        Assert.Equal(2, twice.ExitCode);
        Assert.Contains("shard 0 is given twice", twice.Error);
    }

    [Theory]
    [InlineData(45, 20, new[] { 20, 20, 5 })]
    [InlineData(40, 20, new[] { 20, 20 })]
    [InlineData(3, 20, new[] { 3 })]
    [InlineData(7, 1, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    public void A_run_is_cut_into_chains_of_its_length_and_the_last_takes_the_rest(int levels, int length, int[] chains)
    {
        var run = new SimulationChains(levels, 9, length);
        Assert.Equal(chains, Enumerable.Range(0, run.Count).Select(run.LevelsOf));
        // Chains count from 0 and levels from 1: 45 levels in chains of 20 start at 1, 21 and 41.
        Assert.Equal(Enumerable.Range(0, run.Count).Select(c => 1 + c * length), Enumerable.Range(0, run.Count).Select(run.FirstIndex));
        // Shards share the chains out, each once.
        for (int shards = 1; shards <= 5; shards++)
            Assert.Equal(Enumerable.Range(0, run.Count), Enumerable.Range(0, shards).SelectMany(s => run.OfShard(s, shards)).Order());
    }

    [Fact]
    public void Chain_0_takes_the_run_s_seed_and_the_others_seeds_of_their_own()
    {
        var run = new SimulationChains(200, 1);
        Assert.Equal(1, run.SeedOf(0));
        var seeds = Enumerable.Range(0, run.Count).Select(run.SeedOf).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        // Run seeds 1 and 2 must not lead to the same second chain.
        Assert.NotEqual(new SimulationChains(200, 2).SeedOf(1), run.SeedOf(1));
        // Seeds have to come out the same from a newly built object, or shards played in separate
        // processes would not match the whole run.
        Assert.Equal(seeds, Enumerable.Range(0, run.Count).Select(new SimulationChains(200, 1).SeedOf));
    }

    [Fact]
    public void A_level_goes_through_a_results_line_and_back_unchanged()
    {
        // The step differs from the index and the seed is negative, so a mix-up of the two numbers
        // or a lost sign would show.
        var stuck = new LevelRecord(23, 7, "Quarry", "none", 600.01666f, LevelOutcome.Stuck, -12345, Step: 3);
        var won = new LevelRecord(4, 2, "Glacier", "player", 81.25f, LevelOutcome.Won, 4);
        foreach (var record in new[] { stuck, won })
        {
            var back = ShardResults.ReadLevel(ShardResults.LevelLine(new ChainLevel(record, 1, 4800)));
            Assert.Equal(record, back.Record);
            Assert.Equal(record.Format(), back.Record.Format());
            Assert.Equal((1, 4800L), (back.Chain, back.Frames));
        }
        // The command to repeat a stuck level counts up to its step, 3, not to its index in the
        // run, 23.
        Assert.EndsWith("stuck (seed -12345; --simulate 3 --seed -12345 repeats it)", stuck.Format());
        // The printed line is not held to the exact duration, so that is copied over before the
        // records are compared; the results line above must keep it exactly.
        Assert.Equal(stuck, LevelRecord.Parse(stuck.Format()) with { Duration = stuck.Duration });
    }

    /// <summary>
    /// The first two lines lack the shape of a level; each of the other three is complete but for
    /// one bad value: an unknown outcome, a space in the arena's name, an index of 0.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"index\":1}", "no field 'outcome'")]
    [InlineData("{\"index\":1,\"step\":1,\"chain\":0,\"level\":0,\"arena\":\"Sandbox\",\"winner\":\"player\",\"duration\":1,\"outcome\":\"vanished\",\"seed\":1,\"frames\":9}", "no outcome 'vanished'")]
    [InlineData("{\"index\":1,\"step\":1,\"chain\":0,\"level\":0,\"arena\":\"Ice Deck\",\"winner\":\"player\",\"duration\":1,\"outcome\":\"won\",\"seed\":1,\"frames\":9}", "field 'arena' is no name")]
    [InlineData("{\"index\":0,\"step\":1,\"chain\":0,\"level\":0,\"arena\":\"Sandbox\",\"winner\":\"player\",\"duration\":1,\"outcome\":\"won\",\"seed\":1,\"frames\":9}", "count from 1")]
    public void A_results_line_that_is_not_a_level_is_refused_with_the_reason(string line, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => ShardResults.ReadLevel(line));
        Assert.Contains(reason, ex.Message);
    }
}
