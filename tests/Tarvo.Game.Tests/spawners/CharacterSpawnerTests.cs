/*
 * Runs the character spawner for one stage and records what it announces: the player first, then
 * the opponents, and at last the request to hide the loading canvas. Spawn does a whole run in a
 * fixture of its own and returns a Run, so a test can compare several runs. The spawner shuffles
 * the announced position array in place, and the n-th character to appear belongs on the n-th
 * entry of the shuffled array. The seed given to the fixture decides that shuffle.
 */
using Tarvo.Content;
using Tarvo.Movement;
using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Spawners;

[Collection(ProcessWideCollection.Name)]
public sealed class CharacterSpawnerTests
{
    // Away from the origin, where each new character appears for a frame before it is moved.
    private static readonly Vec3[] Spots = [new(-4f, 0.05f, 2f), new(-2f, 0.05f, 2f), new(0f, 0.05f, 2f), new(2f, 0.05f, 2f), new(4f, 0.05f, 2f)];

    /// <summary>What one level's character spawning did: who was announced when, where they ended up, when the canvas went.</summary>
    private sealed record Run(List<(string Channel, bool Steers, Vec3 SeenAt, int Frame)> Announced, Vec3[] Shuffled, int? HiddenAt, int LastPlaced);

    /// <summary>
    /// Subscribes to the three channels before the loader is announced, so that no event is missed,
    /// then steps 40 frames. The checks that hold for each run, the count and the final places, are
    /// made in here.
    /// </summary>
    private static Run Spawn(int seed, Vec3[] spots, bool spawnAI = true)
    {
        using var f = new GameplayFixture(seed);
        var spawner = f.Host.CreateEntity("Characters").AddBehaviour(new CharacterSpawner
        {
            toSpawn = [ContentKeys.PlayerCharacter, ContentKeys.OpponentCharacter],
            spawnAI = spawnAI,
        });
        var announced = new List<(string, bool, Vec3, int)>();
        var characters = new List<Entity>();
        int? hidden = null;
        // Notes the position at the very moment of the announcement, before the character is moved
        // to its spot; that is how a test can see where it first appeared.
        void Announce(string channel, Entity e)
        {
            characters.Add(e);
            announced.Add((channel, e.GetBehaviour<PlayerMovement>() is not null, e.Position, f.Host.Time.FrameCount));
        }
        Action<Entity> player = e => Announce("player", e);
        Action<Entity> ai = e => Announce("ai", e);
        // Requests to show the canvas are ignored, and ??= keeps the frame of the first request to
        // hide it.
        Action<bool> canvas = shown => { if (!shown) hidden ??= f.Host.Time.FrameCount; };
        PlayerSpawnEventChannel.OnInvoke += player;
        AISpawnEventChannel.OnInvoke += ai;
        LoadingCanvasRequestEventChannel.OnInvoke += canvas;
        try
        {
            // The spawner reorders the array it is given, so the shared Spots must not be handed
            // over; afterwards this copy holds the shuffled order.
            var positions = (Vec3[])spots.Clone();
            f.Loader(f.Stage(Vec3.Zero), characters: positions);
            f.Host.Step(40);
            Assert.Equal(spawnAI ? spots.Length : 1, spawner.LoadedCharacterCount);
            Assert.All(characters.Select((c, i) => (c, i)), x => Assert.True(Vec3.Distance(positions[x.i], x.c.Position) < 0.02f, $"{x.c.Position} is not at {positions[x.i]}"));
            return new Run(announced, positions, hidden, announced.Count == 0 ? 0 : announced[^1].Item4);
        }
        finally
        {
            // The channels are static and outlive the fixture, so handlers left behind would go on
            // recording in later runs, even when a check above throws.
            PlayerSpawnEventChannel.OnInvoke -= player;
            AISpawnEventChannel.OnInvoke -= ai;
            LoadingCanvasRequestEventChannel.OnInvoke -= canvas;
        }
    }

    [Fact]
    public void Five_spots_make_the_player_then_four_opponents_one_after_the_other_on_the_shuffled_spots_then_the_canvas_goes()
    {
        var run = Spawn(seed: 7, Spots);
        Assert.Equal(["player", "ai", "ai", "ai", "ai"], run.Announced.Select(a => a.Channel));
        Assert.Equal([true, false, false, false, false], run.Announced.Select(a => a.Steers));
        // Each comes at least a frame after the one before, and is seen where its template put it.
        var frames = run.Announced.Select(a => a.Frame).ToList();
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.True(p.Second > p.First));
        Assert.All(run.Announced, a => Assert.InRange(a.SeenAt.Length(), 0f, 0.01f)); // a frame of falling at most
        // The list itself was shuffled in place, and the player took its first entry.
        Assert.Equal(Spots.OrderBy(v => v.X), run.Shuffled.OrderBy(v => v.X));
        Assert.NotNull(run.HiddenAt);
        // The canvas must outlast the last arrival, or the player would see characters still
        // appearing.
        Assert.True(run.HiddenAt > run.LastPlaced);
    }

    [Fact]
    public void The_same_seed_places_everyone_alike_and_other_seeds_shuffle_differently()
    {
        var a = Spawn(seed: 11, Spots);
        var b = Spawn(seed: 11, Spots);
        Assert.Equal(a.Shuffled, b.Shuffled);
        // Five spots have 120 orders, and two seeds may well agree by chance, so the test asks
        // only that the six seeds do not all give the same one.
        var orders = Enumerable.Range(20, 6).Select(seed => string.Join(";", Spawn(seed, Spots).Shuffled)).Distinct().Count();
        Assert.True(orders > 1);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void With_one_spot_or_without_opponents_only_the_player_comes_and_the_canvas_still_goes(int spots, bool spawnAI)
    {
        var run = Spawn(seed: 3, Spots[..spots], spawnAI);
        Assert.Equal(["player"], run.Announced.Select(a => a.Channel));
        Assert.NotNull(run.HiddenAt);
    }

    [Fact]
    public void A_loader_without_character_spots_makes_nobody_and_leaves_the_canvas_up()
    {
        var run = Spawn(seed: 3, []);
        Assert.Empty(run.Announced);
        // Hiding the canvas belongs to the end of the spawning, and with an empty list there is no
        // such end.
        Assert.Null(run.HiddenAt);
    }
}
