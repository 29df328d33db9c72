/*
 * Tests a particle pool that answers requests from a static channel, and a requester that raises
 * them on contacts. The class listens on the channel too and records what is asked for, so the
 * requester can be checked without a pool. Time moves only when a test steps the host, which makes
 * the counts of steps below part of what is tested.
 */
using DefaultNamespace;
using Tarvo.Content;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Effects;

/// <summary>The particle pools and the requesters on contacts.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ParticlePoolTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly List<(int Kind, Vec3 Position)> _requests = new();

    public ParticlePoolTests() => ParticleSpawnEventChannel.OnParticleRequested += OnRequest;

    public void Dispose()
    {
        // The channel is static and would keep calling this instance after the test if the handler
        // stayed on it.
        ParticleSpawnEventChannel.OnParticleRequested -= OnRequest;
        _f.Dispose();
    }

    /// <summary>
    /// The angle is left out, so the recorded requests compare by kind and position only.
    /// </summary>
    private void OnRequest(int kind, Vec3 p, float angle) => _requests.Add((kind, p));

    private ParticleSpawner Pool()
    {
        return _f.Host.CreateEntity("Pool").AddBehaviour(new ParticleSpawner { particleData = ContentKeys.RowBurstData, poolCount = 10 });
    }

    [Fact]
    public void Requests_before_the_data_has_loaded_are_dropped_and_other_kinds_are_ignored()
    {
        var pool = Pool();
        // No step has run yet, so the pool has no data. The request is lost, not queued: after
        // loading, nothing is in use.
        ParticleSpawnEventChannel.RequestParticle(1, Vec3.Zero, 0f);
        Assert.True(_f.Host.StepUntil(() => pool.Data is not null, 10));
        Assert.Equal(10, pool.Availables.Count);
        Assert.Empty(pool.Used);
        ParticleSpawnEventChannel.RequestParticle(2, Vec3.Zero, 0f);
        Assert.Empty(pool.Used);
        Assert.Equal(10, pool.Entity.ChildCount);
    }

    [Fact]
    public void Eleven_bursts_within_a_second_grow_the_pool_by_one_and_all_come_back_a_second_later()
    {
        var pool = Pool();
        Assert.True(_f.Host.StepUntil(() => pool.Data is not null, 10));
        // One burst starts per step and none has ended by the eleventh, so the ten prepared
        // effects run out and one more is created.
        for (int i = 0; i < 11; i++)
        {
            ParticleSpawnEventChannel.RequestParticle(1, new Vec3(i, 1f, 2f), 90f);
            _f.Host.Step(1);
        }
        var effect = pool.Used[0];
        Assert.Equal(new Vec3(0f, 1f, 2f), effect.Entity.Position);
        Assert.Equal(90f, effect.Entity.EulerAngles.Y, 2);
        Assert.True(effect.IsPlaying);
        Assert.Equal(11, pool.Used.Count);
        Assert.Equal(11, pool.Entity.ChildCount);
        // The oldest burst is now 61 steps old and the newest 51, so some are back and others
        // still play. Eleven more steps bring the newest to 62, past its second.
        _f.Host.Step(50);
        Assert.InRange(pool.Used.Count, 1, 10);
        _f.Host.Step(11);
        Assert.Empty(pool.Used);
        Assert.Equal(11, pool.Availables.Count);
    }

    [Fact]
    public void A_collision_requester_bursts_once_per_lock_and_only_for_its_layers()
    {
        var ground = _f.Layer("Ground");
        var box = _f.Host.CreateEntity("Box");
        box.Position = new Vec3(0f, 0.5f, 0f);
        var requester = box.AddBehaviour(new ParticleRequesterOnAnyCollision { particleIndex = 2, mask = LayerMask.Of(ground) });
        box.AddBehaviour(new BoxCollider());
        var hit = new Collision(_f.Floor.GetBehaviour<BoxCollider>()!, new Vec3(0f, 0f, 0f), Vec3.UnitY, Vec3.Zero);
        var other = _f.Host.CreateEntity("Other").AddBehaviour(new BoxCollider());
        // Copies the contact and changes only the collider, so the layer is the only reason for it
        // to be ignored.
        var miss = hit with { Other = other };

        Send(requester, miss);
        Assert.Empty(_requests);
        Send(requester, hit);
        _f.Host.Step(6);
        Send(requester, hit);
        // The contact point at height 0 is requested at 0.1. The second hit, 6 steps after the
        // first, falls within the lock; the one 18 steps after it counts again.
        Assert.Equal([(2, new Vec3(0f, 0.1f, 0f))], _requests);
        _f.Host.Step(12);
        Send(requester, hit);
        Assert.Equal(2, _requests.Count);
    }

    /// <summary>
    /// Calls the non-public handler directly, without physics. It is found by name, so renaming it
    /// breaks these tests at run time, not at compile time.
    /// </summary>
    private static void Send(ParticleRequesterOnAnyCollision r, Collision c) => r.GetType()
        .GetMethod("OnCollisionEnter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(r, [c]);
}
