/*
 * Sends a payload through each event channel of the game and checks that a subscriber hears it
 * once, and hears nothing after unsubscribing. Cases maps a channel's type name to a function that
 * does the round trip, logs the arguments its handler received as one object array per call, and
 * returns the array expected. The theory looks up a case by name and compares the two. A second
 * test finds the channels by reflection, so a new channel fails there until it has an entry in
 * Cases.
 */
using Tarvo.GameLoop;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.SceneManagement;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Core;

/// <summary>Every channel carries its own payload to its own subscribers, and only while they are subscribed.</summary>
[Collection(ProcessWideCollection.Name)]
public class ChannelTests
{
    /// <summary>
    /// One entity serves several cases, which only pass it through a channel and compare it, so no
    /// case depends on what another did with it.
    /// </summary>
    private static readonly Entity SampleEntity = CreateSampleEntity();
    private static readonly SceneLoadRequestEventChannel.SceneLoadData SampleRequest = new() { SceneKey = "Scenes/Level" };
    private static readonly PositionDataLoader SampleLoader = new() { dataName = "1_Arena" };

    // Each case subscribes, raises, unsubscribes, raises again, and answers the payload it raised first.
    private static readonly Dictionary<string, Func<List<object?[]>, object?[]>> Cases = new()
    {
        [nameof(SceneLoadRequestEventChannel)] = log =>
        {
            // The handler is held in a variable because writing the lambda again at the removal
            // would create a different delegate and remove nothing.
            Action<SceneLoadRequestEventChannel.SceneLoadData> h = d => log.Add([d]);
            SceneLoadRequestEventChannel.OnInvoke += h;
            // The finally takes the handler off the static channel even when the raise throws;
            // otherwise it would stay subscribed for later tests.
            try { SceneLoadRequestEventChannel.InvokeEvent(SampleRequest); } finally { SceneLoadRequestEventChannel.OnInvoke -= h; }
            // Nobody from this case should hear this second raise. If the removal failed, the log
            // would hold two entries and the theory's check for a single one would fail.
            SceneLoadRequestEventChannel.InvokeEvent(new());
            return [SampleRequest];
        },
        [nameof(UnloadCurrentSceneRequestEventChannel)] = log =>
        {
            // A channel without a payload logs an empty array, so the call still counts as one
            // entry and matches the empty array returned below.
            Action h = () => log.Add([]);
            UnloadCurrentSceneRequestEventChannel.OnInvoke += h;
            try { UnloadCurrentSceneRequestEventChannel.InvokeEvent(); } finally { UnloadCurrentSceneRequestEventChannel.OnInvoke -= h; }
            UnloadCurrentSceneRequestEventChannel.InvokeEvent();
            return [];
        },
        [nameof(BeforeSceneLoadEventChannel)] = log =>
        {
            Action h = () => log.Add([]);
            BeforeSceneLoadEventChannel.OnInvoke += h;
            try { BeforeSceneLoadEventChannel.InvokeEvent(); } finally { BeforeSceneLoadEventChannel.OnInvoke -= h; }
            BeforeSceneLoadEventChannel.InvokeEvent();
            return [];
        },
        [nameof(LoadingCanvasRequestEventChannel)] = log =>
        {
            Action<bool> h = b => log.Add([b]);
            LoadingCanvasRequestEventChannel.OnInvoke += h;
            try { LoadingCanvasRequestEventChannel.InvokeEvent(true); } finally { LoadingCanvasRequestEventChannel.OnInvoke -= h; }
            LoadingCanvasRequestEventChannel.InvokeEvent(false);
            return [true];
        },
        [nameof(SceneLoadedEventChannel)] = log =>
        {
            // The instance is wrapped around the sample entity's scene, so the case has a real
            // scene to send without loading one.
            var scene = new SceneInstance(SampleEntity.Scene);
            Action<SceneInstance> h = s => log.Add([s]);
            SceneLoadedEventChannel.OnInvoke += h;
            try { SceneLoadedEventChannel.InvokeEvent(scene); } finally { SceneLoadedEventChannel.OnInvoke -= h; }
            SceneLoadedEventChannel.InvokeEvent(default);
            return [scene];
        },
        [nameof(PositionDataLoadedEventChannel)] = log =>
        {
            Action<PositionDataLoader> h = p => log.Add([p]);
            PositionDataLoadedEventChannel.OnInvoke += h;
            try { PositionDataLoadedEventChannel.InvokeEvent(SampleLoader); } finally { PositionDataLoadedEventChannel.OnInvoke -= h; }
            PositionDataLoadedEventChannel.InvokeEvent(new PositionDataLoader());
            return [SampleLoader];
        },
        [nameof(BrickSpawnRequestEventChannel)] = log =>
        {
            // The three arguments are logged in the order they arrive, so a channel that swapped
            // or dropped one would differ from the expected array.
            Action<Vec3, Entity, float> h = (v, p, d) => log.Add([v, p, d]);
            BrickSpawnRequestEventChannel.OnRequest += h;
            try { BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(1f, 2f, 3f), SampleEntity, 1.5f); } finally { BrickSpawnRequestEventChannel.OnRequest -= h; }
            BrickSpawnRequestEventChannel.InvokeEvent(Vec3.Zero, SampleEntity, 0f);
            return [new Vec3(1f, 2f, 3f), SampleEntity, 1.5f];
        },
        [nameof(PlayerSpawnEventChannel)] = log =>
        {
            Action<Entity> h = e => log.Add([e]);
            PlayerSpawnEventChannel.OnInvoke += h;
            try { PlayerSpawnEventChannel.InvokeEvent(SampleEntity); } finally { PlayerSpawnEventChannel.OnInvoke -= h; }
            // The payload is the same as before, so here only the number of log entries can show a
            // handler that is still subscribed.
            PlayerSpawnEventChannel.InvokeEvent(SampleEntity);
            return [SampleEntity];
        },
        [nameof(AISpawnEventChannel)] = log =>
        {
            Action<Entity> h = e => log.Add([e]);
            AISpawnEventChannel.OnInvoke += h;
            try { AISpawnEventChannel.InvokeEvent(SampleEntity); } finally { AISpawnEventChannel.OnInvoke -= h; }
            AISpawnEventChannel.InvokeEvent(SampleEntity);
            return [SampleEntity];
        },
        [nameof(ParticleSpawnEventChannel)] = log =>
        {
            // The order here is number, position, angle, and the array returned by the case must
            // keep to it.
            Action<int, Vec3, float> h = (i, p, a) => log.Add([i, p, a]);
            ParticleSpawnEventChannel.OnParticleRequested += h;
            try { ParticleSpawnEventChannel.RequestParticle(1, new Vec3(0f, 0.2212f, 0.4108f), 180f); } finally { ParticleSpawnEventChannel.OnParticleRequested -= h; }
            ParticleSpawnEventChannel.RequestParticle(0, Vec3.Zero, 0f);
            return [1, new Vec3(0f, 0.2212f, 0.4108f), 180f];
        },
        [nameof(LevelStartEventChannel)] = log =>
        {
            Action h = () => log.Add([]);
            LevelStartEventChannel.OnLevelStart += h;
            try { LevelStartEventChannel.InvokeEvent(); } finally { LevelStartEventChannel.OnLevelStart -= h; }
            LevelStartEventChannel.InvokeEvent();
            return [];
        },
        [nameof(LevelEndEventChannel)] = log =>
        {
            Action<bool> h = b => log.Add([b]);
            LevelEndEventChannel.OnLevelEnd += h;
            try { LevelEndEventChannel.InvokeEvent(true); } finally { LevelEndEventChannel.OnLevelEnd -= h; }
            // Raises the opposite value, so an entry that came from this raise can be told from
            // the expected true.
            LevelEndEventChannel.InvokeEvent(false);
            return [true];
        },
    };

    /// <summary>
    /// Only the names are handed to the test runner; the functions stay in the dictionary and are
    /// fetched by name in the test.
    /// </summary>
    public static TheoryData<string> ChannelNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(ChannelNames))]
    public void A_channel_delivers_its_payload_to_its_subscribers_while_they_are_subscribed(string channel)
    {
        var log = new List<object?[]>();
        var raised = Cases[channel](log);
        // No entry means the first raise did not arrive, and two mean that the unsubscribe did not
        // work.
        var call = Assert.Single(log);
        Assert.Equal(raised, call);
    }

    [Fact]
    public void Every_channel_of_the_game_is_covered()
    {
        // A C# static class is both abstract and sealed in its metadata, which is how the filter
        // recognises one. A channel whose name lacks the suffix would go unnoticed.
        var channels = typeof(LevelStartEventChannel).Assembly.GetTypes()
            .Where(t => t.IsAbstract && t.IsSealed && t.Name.EndsWith("EventChannel", StringComparison.Ordinal))
            .Select(t => t.Name);
        // Both sides are sorted so that neither the order of the entries nor that of reflection
        // matters; a missing case fails just as a leftover one does.
        Assert.Equal(Cases.Keys.Order(), channels.Order());
    }

    private static Entity CreateSampleEntity()
    {
        var host = TestHosts.New();
        return host.CreateEntity("sample");
    }
}
