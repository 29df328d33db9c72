using Tarvo.Content;
using Tarvo.Desktop.Simulation;
using Tarvo.Stages;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The player bot plays the real game through its input: whole sandbox levels headless, every stage
/// climbed by filling its bridges, and the simulation of several levels run as the program.
/// </summary>
[Collection(GameCollection.Name)]
public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_headless_autoplay_run_ends_a_sandbox_level_within_300_s_of_game_time_and_goes_on_to_the_next(int seed)
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene, seed);
        using var run = new SimulationRun(host, seed);
        var stages = new List<int>();
        void Up(int stage) => stages.Add(stage);
        CharacterStagePasser.OnPlayerStageChange += Up;
        try
        {
            var level = run.PlayLevel(1, limitSeconds: 300f);
            Assert.NotEqual(LevelOutcome.Stuck, level.Outcome);
            Assert.InRange(level.Duration, 1f, 300f);
            Assert.Equal(("Sandbox", 1), (level.Arena, level.Level));
            if (level.Outcome == LevelOutcome.Won)
            {
                // Nobody can walk to the end lift: the win came by filling a bridge on every stage and riding its lift.
                Assert.Equal([1, 2, 3], stages);
                Assert.Equal("player", level.Winner);
            }
            Assert.Equal(0, host.Log.ErrorCount);

            // The bot taps the end screen itself: the next level starts and is played as well. (On the
            // quarry, the next arena, the bot can still be held up by a last cell only a Single fits.)
            var next = run.PlayLevel(2, limitSeconds: 300f);
            Assert.Equal(level.Outcome == LevelOutcome.Won ? 2 : 1, next.Level);
            Assert.Equal(level.Outcome == LevelOutcome.Won ? "Quarry" : "Sandbox", next.Arena);
            Assert.True(next.Duration > 1f);
        }
        finally
        {
            CharacterStagePasser.OnPlayerStageChange -= Up;
        }
    }

    public static TheoryData<string[], int, int, float, string> Runs => new()
    {
        // lines, levels, wins, win rate, "arena: levels, median, longest, stuck, wins, under a minute" for each arena
        {
            [
                "#1    level 1    arena Sandbox      winner player       100.0 s  won",
                "#2    level 2    arena Sandbox      winner Pink          80.0 s  lost",
                "#3    level 2    arena Sandbox      winner none          20.5 s  fell",
                "#4    level 2    arena Sandbox      winner none          50.0 s  left behind",
            ],
            4, 1, 1f / 4f, "Sandbox: 4, 65.0, 100.0, 0, 1, 2"
        },
        {
            // An even count takes the mean of the two middle durations; stuck levels count as levels, not as durations.
            [
                "#1    level 1    arena Cliffs       winner player        60.0 s  won",
                "#2    level 2    arena Docks        winner player        90.0 s  won",
                "#3    level 3    arena Cliffs       winner player        70.0 s  won",
                "#4    level 4    arena Docks        winner none         600.0 s  stuck (seed 42; --simulate 4 --seed 42 repeats it)",
                "#5    level 4    arena Cliffs       winner Blue         140.0 s  lost",
                "#6    level 4    arena Cliffs       winner player        65.0 s  won",
            ],
            // 60 s is not under a minute.
            6, 4, 4f / 6f, "Cliffs: 4, 67.5, 140.0, 0, 3, 0 | Docks: 2, 90.0, 90.0, 1, 1, 0"
        },
        {
            ["#1    level 9    arena Sandbox      winner none         600.0 s  stuck (seed -7; --simulate 1 --seed -7 repeats it)"],
            1, 0, 0f, "Sandbox: 1, 0.0, 0.0, 1, 0, 0"
        },
        { [], 0, 0, 0f, "" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_summary_is_computed_from_the_level_lines(string[] lines, int levels, int wins, float rate, string arenas)
    {
        var summary = SimulationSummary.FromLines(lines);
        Assert.Equal((levels, wins), (summary.Levels, summary.Wins));
        Assert.Equal(rate, summary.WinRate, 4);
        Assert.Equal(arenas, string.Join(" | ", summary.Arenas.Select(a => FormattableString.Invariant($"{a.Arena}: {a.Levels}, {a.MedianDuration:0.0}, {a.LongestDuration:0.0}, {a.Stuck}, {a.Wins}, {a.Short}"))));
        // All the arenas together, every outcome counted once.
        Assert.Equal((levels, wins, lines.Count(l => l.Contains(" s  won"))), (summary.All.Levels, summary.All.Wins, summary.All.Outcomes.Single(o => o.Outcome == LevelOutcome.Won).Count));
        Assert.Equal(levels, summary.All.Outcomes.Sum(o => o.Count));
        Assert.Equal(summary.Arenas.Sum(a => a.Short), summary.All.Short);
        Assert.Equal(lines.Count(l => l.Contains(" stuck ")), summary.StuckLevels.Count);
        // Losses are counted by their reason.
        Assert.Equal((lines.Count(l => l.EndsWith(" lost")), lines.Count(l => l.EndsWith(" fell")), lines.Count(l => l.EndsWith(" left behind"))),
            (Count(LevelOutcome.Lost), Count(LevelOutcome.Fell), Count(LevelOutcome.LeftBehind)));
        Assert.All(summary.StuckLevels, s => Assert.NotEqual(0, s.Seed));

        int Count(LevelOutcome o) => summary.All.Outcomes.Single(c => c.Outcome == o).Count;
    }

    [Theory]
    [InlineData("#1    level 1    arena Sandbox      winner player       100.0 s  won", LevelOutcome.Won)]
    [InlineData("#12   level 3    arena Sandbox      winner none         600.0 s  stuck (seed 5; --simulate 12 --seed 5 repeats it)", LevelOutcome.Stuck)]
    [InlineData("#7    level 4    arena Quarry       winner none          33.1 s  fell", LevelOutcome.Fell)]
    [InlineData("#8    level 4    arena Quarry       winner none          61.0 s  left behind", LevelOutcome.LeftBehind)]
    public void A_level_line_reads_back_into_the_record_it_was_written_from(string line, LevelOutcome outcome)
    {
        var record = LevelRecord.Parse(line);
        Assert.Equal(outcome, record.Outcome);
        Assert.Equal(line, record.Format());
    }

    [Theory]
    [InlineData("simulating 3 levels with seed 1")]
    [InlineData("#1 level one arena Sandbox winner player 1.0 s won")]
    [InlineData("#1    level 1    arena Sandbox      winner player       100.0 s  vanished")]
    [InlineData("#1    level 1    arena Sandbox      winner none         100.0 s  died")]
    [InlineData("#1    level 1    arena Sandbox      winner none         100.0 s  left")]
    public void A_line_that_is_not_a_level_line_is_refused(string line) =>
        Assert.ThrowsAny<FormatException>(() => LevelRecord.Parse(line));

    [Fact]
    public void The_report_draws_a_run_of_every_outcome_and_an_empty_one_on_the_same_picture()
    {
        var dir = TarvoProcess.TempDir();
        var outcomes = Enum.GetValues<LevelOutcome>();
        // Every outcome in every arena, over four blocks of level numbers; a stuck level lies far past the duration axis.
        var records = Enumerable.Range(1, 36).Select(i => new LevelRecord(i, i, new[] { "Sandbox", "Quarry", "Glacier" }[i % 3], "none",
            outcomes[i % outcomes.Length] == LevelOutcome.Stuck ? SimulationRun.StuckSeconds : 20f * (i % 9), outcomes[i % outcomes.Length], 5)).ToList();
        foreach (var (name, run) in new[] { ("all.png", records), ("none.png", new List<LevelRecord>()) })
        {
            var path = Path.Combine(dir, name);
            SimulationReport.Save(path, run, SimulationSummary.From(run));
            var shot = Screenshot.Load(path);
            Assert.Equal((SimulationReport.Width, SimulationReport.Height), (shot.Width, shot.Height));
        }
    }

    [Fact]
    public void Simulate_3_runs_as_the_program_prints_a_line_per_level_and_the_summary_and_draws_the_report()
    {
        var dir = TarvoProcess.TempDir();
        var report = Path.Combine(dir, "report.png");
        var result = TarvoProcess.Run("--simulate", "3", "--seed", "1", "--report", report);
        var lines = result.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var levels = lines.Where(l => l.StartsWith('#')).ToList();
        Assert.Equal(3, levels.Count);
        var records = levels.Select(LevelRecord.Parse).ToList();
        // A stuck level is reported and makes the exit code 1; a run without one ends with 0.
        bool stuck = records.Any(r => r.Outcome == LevelOutcome.Stuck);
        Assert.True(result.ExitCode == (stuck ? 1 : 0), $"exit {result.ExitCode}: {result.Error}\n{result.Output}");
        if (stuck) Assert.Contains("was stuck; seed 1", result.Error);
        Assert.Equal([1, 2, 3], records.Select(r => r.Index));
        Assert.All(records, r => Assert.InRange(r.Duration, 1f, SimulationRun.StuckSeconds));
        // The level number goes on as the outcomes say: up after a win, the same after a loss.
        for (int i = 1; i < records.Count; i++)
            Assert.Equal(records[i - 1].Level + (records[i - 1].Outcome == LevelOutcome.Won ? 1 : 0), records[i].Level);
        var summary = SimulationSummary.From(records);
        Assert.Contains(summary.Headline, lines);
        // The table of the arenas: a row for each arena played and one for all, with the win rate and the share under a minute.
        Assert.All(summary.Arenas.Append(summary.All), a => Assert.Contains(lines, l => l.TrimStart().StartsWith(a.Arena + " ", StringComparison.Ordinal)
            && l.Contains(FormattableString.Invariant($"{a.WinRate * 100f:0.0}%")) && l.Contains(FormattableString.Invariant($"{a.ShortShare * 100f:0.0}%"))));
        // Into a pipe: no progress lines; what differs from run to run (speed, memory) goes to the error output.
        Assert.DoesNotContain(lines, l => l.Contains('%') && l.TrimStart().StartsWith("levels", StringComparison.Ordinal));
        var error = result.Error.Split('\n');
        Assert.Contains(error, l => l.StartsWith("simulated ", StringComparison.Ordinal) && l.Contains(" frames/s, "));
        Assert.Contains(error, l => l.StartsWith("memory: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("simulated ", StringComparison.Ordinal) || l.StartsWith("memory: ", StringComparison.Ordinal));
        var png = File.ReadAllBytes(report);
        Assert.True(png.Length > 10_000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "the report is no PNG picture");
        var shot = Screenshot.Load(report);
        Assert.Equal((SimulationReport.Width, SimulationReport.Height), (shot.Width, shot.Height));
    }

    [Fact]
    public void Put_back_on_the_stage_below_the_bot_walks_into_its_lift_again_and_rides_up_to_its_stage()
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene, 1);
        var bot = new Tarvo.Bot.PlayerBot(host);
        CharacterStagePasser? player = null;
        float droppedAt = -1f, backAt = -1f;
        bool headedBack = false;
        for (int frame = 0; frame < 60 * 200 && backAt < 0f; frame++)
        {
            bot.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
            if (host.Scenes.SceneCount < 2) continue;
            player ??= host.Scenes.GetSceneAt(1).RootEntities.Select(e => e.GetBehaviour<CharacterStagePasser>()).FirstOrDefault(p => p is { isPlayer: true });
            if (player is null) continue;
            var e = player.Entity;
            if (droppedAt < 0f)
            {
                // The first time it stands on stage 1, it is dropped back onto its full bridge below.
                if (player.StageIndex != 1 || e.Parent is not null || e.Position.Y < 2.9f) continue;
                var bridge = Tarvo.Levels.LevelModel.Of(host).BridgeOf(0, player.Atlas)!;
                e.Position = bridge.Entity.GetBehaviourInChildren<Tarvo.CollectibleConsumers.Bridge.BridgeLift>()!.Entity.Position + new Vec3(0f, 0.1f, -2.5f);
                droppedAt = host.Time.Time;
                continue;
            }
            headedBack |= bot.Doing == Tarvo.Bot.BotActivity.GoingBackToLiftBelow;
            if (e.Parent is null && e.Position.Y > 2.9f) backAt = host.Time.Time;
        }
        Assert.True(droppedAt > 0f, "the bot never reached stage 1");
        Assert.True(headedBack, "the bot never headed back for its lift");
        Assert.InRange(backAt - droppedAt, 1f, 10f);
        Assert.Equal(1, player!.StageIndex);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Put_on_top_of_a_boulder_the_bot_hops_down_and_places_a_piece_on_its_bridge()
    {
        // Every step off a boulder is a drop past a step down: the careful steering stood on it for good.
        using var host = ContentHosts.Boot(TarvoContent.BootScene, 1, level: 1, practice: true);
        var bot = new Tarvo.Bot.PlayerBot(host);
        CharacterStagePasser? player = null;
        float putAt = -1f, downAt = -1f, placedAt = -1f, top = 0f;
        for (int frame = 0; frame < 60 * 60 && placedAt < 0f; frame++)
        {
            bot.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
            if (host.Scenes.SceneCount < 2) continue;
            player ??= host.Scenes.GetSceneAt(1).RootEntities.Select(e => e.GetBehaviour<CharacterStagePasser>()).FirstOrDefault(p => p is { isPlayer: true, Atlas: not null });
            if (player is null || host.Time.Time < 2f) continue;
            var me = Tarvo.Levels.LevelModel.Of(host).Player!;
            if (putAt < 0f)
            {
                var boulder = host.Scenes.GetSceneAt(1).RootEntities.SelectMany(r => r.GetBehavioursInChildren<Tarvo.Platform.Physics.BoxCollider>())
                    .First(b => b.Entity.Name == "Boulder A").Entity;
                top = boulder.Position.Y + 0.35f;
                player.Entity.Position = boulder.Position with { Y = top + 0.05f };
                putAt = host.Time.Time;
                continue;
            }
            if (downAt < 0f && player.Entity.Position.Y < top - 0.5f) downAt = host.Time.Time;
            if (me.BridgeFilledCells > 0) placedAt = host.Time.Time;
        }
        Assert.True(putAt > 0f, "the level never started");
        Assert.True(downAt > 0f, $"the bot never came down from the boulder: {bot.Describe()}");
        Assert.True(placedAt > 0f, $"the bot placed no piece: {bot.Describe()}");
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [InlineData(-0.45f, false)]
    [InlineData(-0.45f, true)]
    [InlineData(-0.9f, true)]
    [InlineData(-4f, true)]
    public void Standing_before_its_full_bridge_the_bot_walks_over_it_into_the_lift(float along, bool carrying)
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene, 1);
        var bot = new Tarvo.Bot.PlayerBot(host);
        CharacterStagePasser? player = null;
        bool placed = false;
        float from = 0f;
        for (int frame = 0; frame < 60 * 30 && (player?.StageIndex ?? 0) == 0; frame++)
        {
            bot.Apply(host.Input, host.Screen, host.Time.Time);
            host.Step(1);
            if (host.Scenes.SceneCount < 2) continue;
            player ??= host.Scenes.GetSceneAt(1).RootEntities.Select(e => e.GetBehaviour<CharacterStagePasser>()).FirstOrDefault(p => p is { isPlayer: true, Atlas: not null });
            if (player is null || placed || host.Time.Time < 3f) continue;
            // Its bridge completed at once, and the player put down straight before it, a little off its middle.
            var bridge = Tarvo.Levels.LevelModel.Of(host).BridgeOf(0, player.Atlas)!;
            bridge.Hack();
            var forward = Vec3.Normalize(bridge.Entity.Forward with { Y = 0f });
            player.Entity.Position = (bridge.Entity.Position + forward * along + new Vec3(0.2f, 0f, 0f)) with { Y = player.Entity.Position.Y };
            if (carrying)
            {
                // A free piece put into its hands' way: it is carried in, as one picked up on the way would be.
                var piece = player.Entity.Scene.RootEntities.SelectMany(r => r.GetBehavioursInChildren<Tarvo.Collectibles.BrickCollectibles.BrickCollectibleBase>())
                    .First(b => b.IsCollectible() && b.stageIndex == 0);
                piece.Entity.Position = player.Entity.Position + new Vec3(0f, 0.3f, 0f) - forward * 0.3f;
            }
            placed = true;
            from = host.Time.Time;
        }
        Assert.True(placed, "the level never started");
        Assert.Equal(1, player!.StageIndex);
        if (carrying) Assert.NotNull(player.GetBehaviour<Tarvo.Collectors.BrickCollectors.CharacterBrickCollector>()!.Collectible);
        Assert.InRange(host.Time.Time - from, 0.5f, 8f);
    }
}
