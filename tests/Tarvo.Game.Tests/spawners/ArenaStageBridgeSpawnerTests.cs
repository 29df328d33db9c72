/*
 * Runs the arena, stage and bridge spawners by raising the events they react to and then stepping
 * the host. An arena follows from the saved level and goes into the loaded level scene; stages and
 * bridges follow from a PositionDataLoader, whose data name and position lists say what to build
 * and where. The level scene is loaded in the constructor, after LevelSave is bound, since that
 * load also deals out the colours the bridge tests compare with. Announce stands in for the
 * loader's own first frame, and SpawnBridges builds on it to return a stage's bridges.
 */
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Colors;
using Tarvo.Content;
using Tarvo.Platform;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.SaveData;
using Tarvo.SceneManagement;
using Tarvo.Spawners;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Spawners;

/// <summary>The arena, its stages one behind the other, and the bridges of a stage with their colours.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ArenaStageBridgeSpawnerTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly Scene _level;
    /// <summary>
    /// Made by the first SpawnBridges call and kept, so that a test calling it twice still has one
    /// spawner in its host.
    /// </summary>
    private BridgeSpawner? _bridgeSpawner;

    public ArenaStageBridgeSpawnerTests()
    {
        // LevelSave is static: without this, a level set in a test would go to whichever store was
        // bound last instead of this host's.
        LevelSave.Bind(_f.Host.Store);
        // A loaded level deals the colours of the level (the colour holder shuffles them then).
        _level = _f.Host.Scenes.Load(SceneDefinition.Create("Level", _ => { }), LoadSceneMode.Additive);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0, "Arena 0")]
    [InlineData(4, "Arena 1")]
    [InlineData(3, "Arena 0")]
    public void Levels_cycle_through_the_arenas_in_order_and_the_arena_goes_into_the_level_scene(int level, string expected)
    {
        AssetKey[] arenas = ["Test/Arena0", "Test/Arena1", "Test/Arena2"];
        for (int i = 0; i < 3; i++) _f.Host.Content.Register(arenas[i], Template.Create($"Arena {i}", _ => { }));
        var spawner = _f.Host.CreateEntity("Arenas").AddBehaviour(new ArenaSpawner { toSpawn = arenas });
        LevelSave.Level = level;
        SceneLoadedEventChannel.InvokeEvent(new SceneInstance(_level));
        _f.Host.Step(2);
        Assert.Contains(_level.RootEntities, e => e.Name == expected);
        Assert.Single(_level.RootEntities, e => e.Name.StartsWith("Arena"));
        // The arena is the remainder of the level by the number of arenas: level 4 gives 4 % 3 =
        // 1, and level 3 wraps round to 0.
        Assert.Equal(level % 3, spawner.stageIndex);
    }

    /// <summary>
    /// The template holds nothing but a StageDataHolder, so where a stage ends up depends on its
    /// announced position, its grid, its elevator flag and its place in the list.
    /// </summary>
    private Template StageTemplate(string name, int index, GridData grid, bool elevator) =>
        Template.Create(name, root => root.AddBehaviour(new StageDataHolder(StageData.Create(name, index, grid, needsElevator: elevator))));

    [Fact]
    public void Stages_stand_back_by_the_gaps_shorter_grids_and_elevators_of_the_stages_before_them()
    {
        _f.Host.Content.Register("Test/S0", StageTemplate("S0", 0, GridData.Create("g0", 5, 10), false));
        _f.Host.Content.Register("Test/S1", StageTemplate("S1", 1, GridData.Create("g1", 5, 12), true));
        _f.Host.Content.Register("Test/S2", StageTemplate("S2", 2, GridData.Create("g2", 3, 12), false));
        // The entry for arena 7 comes first on purpose: the list must be found by its arenaIndex,
        // matched with the 2 of "2_Arena", and not by its place in toSpawn.
        _f.Host.CreateEntity("Stages").AddBehaviour(new StageSpawner
        {
            toSpawn = [new StageSpawner.StageSpawnData { arenaIndex = 7 }, new StageSpawner.StageSpawnData { arenaIndex = 2, stagesOnArena = ["Test/S0", "Test/S1", "Test/S2"] }],
            defaultData = GridData.Create("default", 5, 12),
        });
        var arena = _f.Host.CreateEntity("Arena");
        var loader = Announce(arena, "2_Arena", PositionDataType.Stage, [new(0f, 0f, 0f), new(0f, 5f, 20f), new(0f, 10f, 40f)]);
        _f.Host.Step(2);
        var stages = arena.Children.ToDictionary(e => e.Name, e => e.Position);
        // A cell is 0.632 long, so the two cells S0 lacks against the default 12 make 1.264. S1
        // lands at 20 - 2.5 - 1.264 - 0.05 = 16.186. For S2 the missing cells and the elevator
        // cancel out, which leaves 40 - 2.5 - 0.1 = 37.4.
        Assert.Equal(3, stages.Count);
        Assert.Equal(Vec3.Zero, stages["S0"]);
        // Stage 1: the 2.5 gap, the two missing cells of stage 0, its array slot.
        Assert.Equal(20f - 2.5f - 1.264f - 0.05f, stages["S1"].Z, 3);
        Assert.Equal(5f, stages["S1"].Y);
        // Stage 2: no further gap behind an elevator, which (5 wide) brings it 1.264 forward.
        Assert.Equal(40f - 2.5f - 1.264f + 1.264f - 0.1f, stages["S2"].Z, 3);
        Assert.Equal(0, _f.Host.Log.ErrorCount);
        Assert.NotNull(loader);
    }

    [Theory]
    [InlineData("x_Arena", "not an arena number")]
    [InlineData("5_Arena", "no stage list")]
    [InlineData("2_Arena", "only 1 stage templates")]
    [InlineData("Arena", "has no \"_\"")]
    public void Arena_data_errors_are_logged_by_name_and_build_nothing(string name, string message)
    {
        _f.Host.CreateEntity("Stages").AddBehaviour(new StageSpawner
        {
            toSpawn = [new StageSpawner.StageSpawnData { arenaIndex = 2, stagesOnArena = [ContentKeys.SandboxStage] }],
        });
        var arena = _f.Host.CreateEntity("Arena");
        Announce(arena, name, PositionDataType.Stage, [Vec3.Zero, new(0f, 0f, 20f)]);
        _f.Host.Step(2);
        Assert.Contains(message, _f.Host.Log.LastError!.Message);
        // For "2_Arena" the first of the two positions does have a template, yet no half-built
        // arena may be left behind.
        Assert.Empty(arena.Children);
    }

    /// <summary>
    /// Fills the position lists by hand and raises the loaded event itself, so no files are needed.
    /// Without a characters argument the character entry keeps null positions.
    /// </summary>
    private PositionDataLoader Announce(Entity on, string name, PositionDataType type, Vec3[] positions, Vec3[]? characters = null)
    {
        var loader = on.AddBehaviour(new PositionDataLoader
        {
            dataName = name,
            dataToLoad = [new PositionData { positionDataType = type, positions = positions }, new PositionData { positionDataType = PositionDataType.Character, positions = characters }],
        });
        // Keeps the loader from running its own first frame, which would look up lists by dataName
        // and announce it a second time.
        loader.Enabled = false;
        PositionDataLoadedEventChannel.InvokeEvent(loader);
        return loader;
    }

    /// <summary>
    /// Lays the bridges out 3 units apart and returns their consumers in the order in which they
    /// were registered in the stage's data. The ending of the name tells the spawner which stage it
    /// is, as the StageData index is 0 in each call.
    /// </summary>
    private List<BridgeConsumer> SpawnBridges(string name, int bridges, int characters)
    {
        _bridgeSpawner ??= _f.Host.CreateEntity("Bridges").AddBehaviour(new BridgeSpawner { toSpawn = ContentKeys.Bridge });
        var stage = _f.Host.CreateEntity("Stage");
        stage.AddBehaviour(new StageDataHolder(StageData.Create("Stage", 0, GridData.Create("g", 3, 6))));
        var positions = Enumerable.Range(0, bridges).Select(i => new Vec3(i * 3f, -0.316f, 12f)).ToArray();
        // Only the length of the character list counts in these tests, so its positions stay zero.
        Announce(stage, name, PositionDataType.Bridge, positions, new Vec3[characters]);
        _f.Host.Step(2);
        var data = stage.GetBehaviour<StageDataHolder>()!.StageData;
        Assert.Equal(bridges, data.BridgeConsumers.Count);
        return data.BridgeConsumers.Select(r => r.consumer).ToList();
    }

    [Fact]
    public void First_stage_bridges_take_consecutive_colours_from_a_random_start_and_are_registered_in_order()
    {
        var bridges = SpawnBridges("Sandbox_0", 5, 5);
        var groups = ColorHolder.Materials;
        // The start is random, so it is read off the first bridge and the others are checked
        // against it: from r = 3 the groups run 3, 4, 0, 1, 2.
        int r = Array.IndexOf(groups, bridges[0].Atlas);
        Assert.InRange(r, 0, 4);
        for (int i = 0; i < 5; i++) Assert.Same(groups[(r + i) % 5], bridges[i].Atlas);
        Assert.All(bridges, (b, i) => Assert.Equal(new Vec3(i * 3f, -0.316f, 12f), b.Entity.LocalPosition));
        // The grid of the stage is 3 by 6, which makes 18 cells.
        Assert.All(bridges, b => Assert.Equal(18, b.GridData._grid.Length));
        Assert.Equal(0, _f.Host.Log.ErrorCount);
    }

    [Fact]
    public void With_fewer_bridges_than_colours_every_bridge_takes_a_colour_a_character_holds_and_the_shortage_is_logged()
    {
        var bridges = SpawnBridges("Sandbox_0", 3, 3);
        // Three characters hold the first three groups, so three distinct colours out of these
        // mean that each held colour has exactly one bridge.
        var held = ColorHolder.Materials.Take(3).ToArray();
        Assert.Equal(3, bridges.Select(b => b.Atlas).Distinct().Count());
        Assert.All(bridges, b => Assert.Contains(b.Atlas, held));
        Assert.Equal(0, _f.Host.Log.ErrorCount);

        var short_ = SpawnBridges("Other_0", 2, 5);
        Assert.Contains("2 bridges for 5 characters", _f.Host.Log.LastError!.Message);
        Assert.All(short_, b => Assert.NotNull(b.Atlas));
    }

    [Fact]
    public void Later_stages_keep_their_bridges_free()
    {
        // The ending "_1" is what makes this a later stage. Three bridges for five characters
        // would be a shortage on a first stage, but here nothing is logged.
        var bridges = SpawnBridges("Sandbox_1", 3, 5);
        Assert.All(bridges, b => Assert.Null(b.Atlas));
        Assert.Equal(0, _f.Host.Log.ErrorCount);
    }
}
