/*
 * Loads stage data from JSON through the host's Resources and checks both outcomes: an authored
 * file read in full, and a malformed one refused with a logged error. It also shows that each of
 * two holders clones the loaded asset, so changes made in play stay local.
 */
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Stages;

public sealed class StageDataTests
{
    [Fact]
    public void The_authored_stage_data_reads_its_grid_whole_and_every_holder_works_on_its_own_copy()
    {
        using var host = TestHosts.New();
        var authored = host.Resources.Load<StageData>("Stages/Sandbox")!;
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Equal((0, true, 3f, false), (authored.stageIndex, authored.needsElevator, authored.nextStageUp, authored.canGetFull));
        var grid = authored.GridData!;
        Assert.Equal(5 * 12, grid._grid.Length);
        // Cells are stored row by row, x + y * 5, so (3, 11) is index 58 of 60.
        Assert.Equal(new Tarvo.Platform.Int2(3, 11), grid._grid[3 + 11 * 5].coordinates);

        var a = host.CreateEntity("a").AddBehaviour(new StageDataHolder(authored));
        var b = host.CreateEntity("b").AddBehaviour(new StageDataHolder(authored));
        Assert.NotSame(authored, a.StageData);
        Assert.NotSame(a.StageData, b.StageData);
        // With a shared instance this 4 would show up in the other holder or in the authored
        // asset.
        a.StageData.stageIndex = 4;
        Assert.Equal(0, b.StageData.stageIndex);
        Assert.Equal(0, authored.stageIndex);
    }

    [Fact]
    public void A_malformed_stage_file_is_a_logged_error_naming_the_file()
    {
        var root = TestHosts.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "Stages"));
        // The JSON is well formed but has a misspelt key. It must be refused, since ignoring it
        // would silently leave canGetFull at its default.
        File.WriteAllText(Path.Combine(root, "Stages", "Bad.json"), """{ "stageIndex": 1, "canGetFul": true }""");
        using var host = TestHosts.New(root);
        Assert.Null(host.Resources.Load<StageData>("Stages/Bad"));
        Assert.Contains("Stages/Bad.json", host.Log.LastError!.Message);
        Assert.Contains("canGetFul", host.Log.LastError!.Message);
    }
}
