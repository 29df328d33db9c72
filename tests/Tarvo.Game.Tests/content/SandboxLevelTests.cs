/*
 * Boots the sandbox level and checks what is spawned in it: the pieces on each stage, the
 * characters, and that nothing overlaps or drifts. OnCanvas records the frame at which the loading
 * canvas is told to hide, and the test takes this as the sign that the level is up. It then lets
 * 60 frames pass before measuring, and compares the piece positions again after 300 more.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Movement;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;

namespace Tarvo.Game.Tests.Content;

/// <summary>The sandbox level as the game builds it: boot, persistent scene, level scene, spawners.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SandboxLevelTests : IDisposable
{
    private readonly GameHost _host = new(new GameHostOptions { Seed = 9, ContentRoot = TestHosts.ContentRoot, DataDirectory = TestHosts.TempDir() });
    private int _hidden = -1;

    public SandboxLevelTests()
    {
        TarvoContent.Register(_host);
        LoadingCanvasRequestEventChannel.OnInvoke += OnCanvas;
    }

    public void Dispose()
    {
        // The channel is static, so the handler has to be removed or later tests would still call
        // it.
        LoadingCanvasRequestEventChannel.OnInvoke -= OnCanvas;
        _host.Dispose();
    }

    private void OnCanvas(bool shown)
    {
        if (!shown) _hidden = _host.Time.FrameCount;
    }

    private Scene Level => _host.Scenes.GetSceneAt(1);

    private List<T> InLevel<T>() where T : class => Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<T>()).ToList();

    [Fact]
    public void The_sandbox_fills_its_three_stages_with_resting_pieces_and_five_characters_on_their_spots_and_stays_put()
    {
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _hidden > 0, maxFrames: 120));
        _host.Step(60);
        Assert.Equal(0, _host.Log.ErrorCount);

        var pieces = InLevel<BrickCollectibleBase>();
        var characters = InLevel<CharacterBrickCollector>();
        // Sixteen brick spots on the first stage, eleven on the second, eight on the last.
        Assert.Equal(16 + 11 + 8, pieces.Count);
        // Position in the list is the stage index. As the total above is also 35, no piece can
        // carry an index outside 0 to 2.
        Assert.Equal([16, 11, 8], Enumerable.Range(0, 3).Select(s => pieces.Count(p => p.stageIndex == s)));
        Assert.Equal(5, characters.Count);
        Assert.Single(characters, c => c.IsPlayer);
        Assert.Equal(5, characters.Select(c => c.Atlas).Distinct().Count());
        Assert.All(characters, c => Assert.InRange(c.Entity.Position.Y, -0.01f, 0.1f));

        // No piece overlaps an obstacle, another piece or the floor more than it rests on it.
        int solids = _host.Physics.Layers.Mask("Ground", "Brick");
        // One list serves all the queries, so the check relies on OverlapBox replacing its
        // contents; hits kept from an earlier piece would fail the next one.
        var found = new List<Collider>();
        foreach (var piece in pieces)
        {
            Assert.True(piece.IsCollectible());
            foreach (var cell in piece.Entity.Children.Select(c => c.GetBehaviour<BoxCollider>()).OfType<BoxCollider>().Where(c => !c.IsTrigger))
            {
                // The box is shrunk to 90% of the cell, so faces that merely touch do not count.
                // The piece's own cubes are still found, which is why the assertion lets its
                // children through.
                _host.Physics.OverlapBox(cell.Bounds.Center, cell.Bounds.Extents * 0.9f, cell.Entity.Rotation, found, solids);
                Assert.All(found, other => Assert.True(other.Entity.IsChildOf(piece.Entity), $"{piece.Entity.Name} overlaps {other.Entity.Name}"));
            }
        }

        // Resting pieces stay exactly where they are.
        var poses = pieces.Select(p => p.Entity.Position).ToList();
        _host.Step(300);
        // Compared with no tolerance: a resting piece may not creep at all.
        Assert.Equal(poses, pieces.Select(p => p.Entity.Position));
    }
}
