using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.SceneManagement;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Content;

/// <summary>
/// The real arenas as the game builds them for a stored level: levels cycle through sandbox,
/// quarry and glacier; each arena's stages stand where the rides of the stage before hand their
/// riders on, every bridge's far point lies on its lift's landing, and the path graph walks every
/// floor, walkway and summit.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ArenaLevelTests : IDisposable
{
    private readonly GameHost _host = new(new GameHostOptions { Seed = 5, ContentRoot = TestHosts.ContentRoot, DataDirectory = TestHosts.TempDir() });
    private int _hidden = -1;

    public ArenaLevelTests()
    {
        TarvoContent.Register(_host);
        LoadingCanvasRequestEventChannel.OnInvoke += OnCanvas;
    }

    public void Dispose()
    {
        LoadingCanvasRequestEventChannel.OnInvoke -= OnCanvas;
        _host.Dispose();
    }

    private void OnCanvas(bool shown)
    {
        if (!shown) _hidden = _host.Time.FrameCount;
    }

    private Scene Level => _host.Scenes.GetSceneAt(1);

    private List<T> InLevel<T>() where T : class => Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<T>()).ToList();

    private static IEnumerable<Entity> SelfAndDescendants(Entity e) => e.Children.SelectMany(SelfAndDescendants).Prepend(e);

    [Theory]
    [InlineData(0, "Sandbox Arena", 3, new[] { 16, 11, 8 })]
    [InlineData(1, "Quarry Arena", 4, new[] { 17, 11, 10, 8 })]
    [InlineData(2, "Glacier Arena", 3, new[] { 17, 13, 10 })]
    [InlineData(3, "Sandbox Arena", 3, new[] { 16, 11, 8 })]
    [InlineData(4, "Quarry Arena", 4, new[] { 17, 11, 10, 8 })]
    [InlineData(5, "Glacier Arena", 3, new[] { 17, 13, 10 })]
    public void A_level_builds_its_arena_whole_and_walkable(int level, string arena, int stageCount, int[] pieces)
    {
        _host.Store.SetInt(LevelSave.Key, level);
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _hidden > 0, maxFrames: 120));
        _host.Step(60);
        Assert.Equal(0, _host.Log.ErrorCount);
        Assert.Single(Level.RootEntities, e => e.Name.EndsWith(" Arena", StringComparison.Ordinal));
        var root = Level.RootEntities.Single(e => e.Name.EndsWith(" Arena", StringComparison.Ordinal));
        Assert.Equal(arena, root.Name);

        var stages = InLevel<StageDataHolder>().OrderBy(s => s.StageData.stageIndex).ToList();
        Assert.Equal(Enumerable.Range(0, stageCount), stages.Select(s => s.StageData.stageIndex));
        // Each stage is marked as the place of its pieces with its own number.
        Assert.All(stages, s => Assert.Equal(s.StageData.stageIndex, Assert.Single(s.Entity.GetBehaviours<CollectiblePositionHolder>()).index));
        var bricks = InLevel<BrickCollectibleBase>();
        Assert.Equal(pieces, stages.Select(s => bricks.Count(b => b.stageIndex == s.StageData.stageIndex)));
        var characters = InLevel<CharacterBrickCollector>();
        Assert.Equal(5, characters.Count);
        Assert.Equal(5, characters.Select(c => c.Atlas).Distinct().Count());
        var bridges = InLevel<BridgeConsumer>();
        var first = bridges.Where(b => b.GetBehaviourInParent<StageDataHolder>() == stages[0]).ToList();
        Assert.True(first.Count >= 5);
        Assert.All(characters, c => Assert.Contains(first, b => b.Atlas == c.Atlas));
        Assert.All(stages, s => Assert.Contains(bridges, b => b.GetBehaviourInParent<StageDataHolder>() == s));

        // Each bridge's far point lies on its lift's landing; the lifts of the stage below reach the next floor's height.
        foreach (var bridge in bridges)
        {
            var far = bridge.maxPoint!.Position;
            var landing = SelfAndDescendants(bridge.Entity).Single(e => e.Name == "Landing").GetBehaviour<Tarvo.Platform.Physics.BoxCollider>()!.Bounds;
            Assert.InRange(far.X, landing.Min.X, landing.Max.X);
            Assert.InRange(far.Z, landing.Min.Z, landing.Max.Z);
        }
        // A ramp is solid down to the floor: no low room under its high end for a character to be caught in.
        foreach (var deck in stages.SelectMany(s => s.Entity.Children).Where(e => e.Name == "Deck"))
        {
            var box = deck.GetBehaviour<Tarvo.Platform.Physics.BoxCollider>()!.Bounds;
            var origin = new Vec3(box.Min.X - 1.5f, box.Min.Y + 0.2f, box.Min.Z - 0.5f);
            Assert.True(_host.Physics.Raycast(origin, Vec3.UnitX, out var hit, box.Size.X + 3f, _host.Physics.Layers.Mask("Ground")), $"nothing beside the ramp at {origin}");
            Assert.Equal("Ramp", hit.Entity.Name);
        }
        for (int s = 1; s < stageCount; s++)
        {
            var below = stages[s - 1];
            var at = stages[s].Entity.Position;
            Assert.Equal(below.Entity.Position.Y + below.StageData.nextStageUp, at.Y, 3);
        }

        // The path graph walks every floor, walkway and the summit, once the start screen's tap has started the level.
        var centre = new Vec2(_host.Screen.Width / 2f, _host.Screen.Height / 2f);
        _host.Input.SetPointer(centre, pressed: true);
        _host.Step(1);
        _host.Input.SetPointer(centre, pressed: false);
        _host.Step(2);
        var graph = InLevel<Tarvo.Platform.Pathing.PathGraphHolder>().Single().Graph!;
        Assert.True(graph.IsScanned);
        var walked = stages.SelectMany(s => s.Entity.Children)
            .Where(e => e.Name is "Floor" or "Summit" || e.Name.StartsWith("Walkway", StringComparison.Ordinal)).ToList();
        Assert.Equal(stageCount + 1, walked.Count(e => e.Name is "Floor" or "Summit"));
        var probes = new List<(string Where, Vec3 Top)>();
        foreach (var e in walked)
        {
            var bounds = e.GetBehaviour<Tarvo.Platform.Physics.BoxCollider>()!.Bounds;
            // A floor is probed where riders arrive on it (its middle may be under a ramp), the rest in their middle.
            float z = e.Name == "Floor" ? bounds.Min.Z + 1.5f : bounds.Center.Z;
            probes.Add(($"{e.Parent?.Name}/{e.Name}", new Vec3(bounds.Center.X, bounds.Max.Y, z)));
        }
        // And in front of every bridge, where characters stand to build it.
        foreach (var b in bridges)
            probes.Add(($"{b.Entity.Parent?.Name}/bridge at {b.Entity.LocalPosition}", b.Entity.Position + new Vec3(0f, Tarvo.Content.Templates.Gameplay.BridgeTemplates.SurfaceDrop, -0.75f)));
        foreach (var (where, top) in probes)
        {
            int node = graph.GetNearest(top, 0.6f);
            Assert.True(graph.IsWalkable(node), $"no walkable path node on {where} at {top}");
            Assert.InRange(graph.NodePosition(node).Y, top.Y - 0.1f, top.Y + 0.1f);
        }
    }
}
