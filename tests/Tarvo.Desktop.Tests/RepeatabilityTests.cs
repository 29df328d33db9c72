namespace Tarvo.Desktop.Tests;

/// <summary>
/// A run is a function of its seed and input: processes that play the same seed, the four opponents
/// acting while the player stands still, end in the same world to the last bit. Each process seeds
/// its own hashing, so this only shows across processes. (Seed 8 is one where a piece lands on two
/// floors in one step in the first 40 s: the stage it takes once depended on the process.)
/// </summary>
[Collection(GameCollection.Name)]
public class RepeatabilityTests
{
    [Fact]
    public void Processes_playing_the_same_seed_end_in_the_same_world()
    {
        var dir = TarvoProcess.TempDir();
        var script = Path.Combine(dir, "tap.txt");
        File.WriteAllText(script, "# start the level, then stand still\n1 tap 50% 50%\n");
        string End(int run)
        {
            var record = Path.Combine(dir, $"run{run}.txt");
            var result = TarvoProcess.Run("--headless", "--seed", "8", "--frames", "2400", "--input-script", script,
                "--record", record, "--data-dir", Path.Combine(dir, $"data{run}"));
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
            return File.ReadLines(record).Last(l => l.StartsWith("end ", StringComparison.Ordinal));
        }

        var first = End(1);
        Assert.Matches("^end 2400 [0-9a-f]{16}$", first);
        Assert.All(new[] { End(2), End(3) }, e => Assert.Equal(first, e));
    }

    [Fact]
    public void Two_simulations_of_one_seed_into_a_pipe_print_the_same_text()
    {
        string Run()
        {
            var result = TarvoProcess.Run("--simulate", "2", "--seed", "3");
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
            return result.Output;
        }

        var first = Run();
        Assert.Equal(2, first.Split('\n').Count(l => l.StartsWith('#')));
        Assert.Equal(first, Run());
    }
}
