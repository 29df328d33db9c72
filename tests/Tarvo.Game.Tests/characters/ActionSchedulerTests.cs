/*
 * Checks how the schedulers pick, start and stop the one action a character is running, and how a
 * new player gets its joystick. The first test drives an enemy scheduler directly, using small
 * nested actions that record what was done to them. The other two raise static level and spawn
 * events and then read the player's own behaviours. xUnit builds a new instance for each test
 * case, so each one gets its own fixture, which Dispose releases.
 */
using Tarvo.Actions;
using Tarvo.Actions.Schedulers.Characters;
using Tarvo.GameLoop;
using Tarvo.Movement;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Game.Tests.Characters;

/// <summary>
/// The level and spawn channels are static, so their listeners are shared by the whole process.
/// Classes in one xUnit collection do not run in parallel, which keeps their events out of each
/// other's tests.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ActionSchedulerTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>An action that counts how often it was switched on and off.</summary>
    private class Counting : Behaviour, IAction
    {
        public int Activations, Deactivations;
        /// <summary>
        /// Settable in mid-test, so the same instance can first refuse a restart and then allow it.
        /// </summary>
        public bool Rapid;
        public bool RapidlyActivable => Rapid;
        public bool IsActive { get; private set; }
        public void Activate() { Activations++; IsActive = true; }
        public void Deactivate() { Deactivations++; IsActive = false; }
    }

    private sealed class Other : Counting { }

    /// <summary>
    /// Takes its data by reference on activation and keeps a copy, so the test can see that the
    /// value given to StartAction arrived.
    /// </summary>
    private sealed class WithData : Behaviour, IAction<int>
    {
        public int Received;
        public bool RapidlyActivable => false;
        public bool IsActive { get; private set; }
        public void Activate(ref int data) { Received = data; IsActive = true; }
        public void Deactivate() => IsActive = false;
    }

    private sealed class NoAction : Behaviour { }

    [Fact]
    public void One_action_at_a_time_a_restart_refused_unless_rapid_and_a_missing_one_leaves_none()
    {
        var e = _f.Host.CreateEntity("actor");
        var scheduler = e.AddBehaviour(new EnemyActionScheduler());
        var a = e.AddBehaviour(new Counting());
        var b = e.CreateChild("child").AddBehaviour(new Other());
        e.AddBehaviour(new NoAction());

        scheduler.StopActiveAction(); // nothing running: nothing happens
        Assert.True(scheduler.StartAction<Counting>());
        Assert.Same(a, scheduler.CurrentAction);
        // Rapid is still false, so restarting the running action is refused and the counts stay at
        // one activation and no deactivation.
        Assert.False(scheduler.StartAction<Counting>());
        Assert.Equal((1, 0), (a.Activations, a.Deactivations));

        a.Rapid = true;
        Assert.True(scheduler.StartAction<Counting>());
        // A permitted restart is a full stop and start: one more of each turns (1, 0) into (2, 1).
        Assert.Equal((2, 1), (a.Activations, a.Deactivations));

        // The action is looked up in the scheduler's own hierarchy, children included.
        Assert.True(scheduler.StartAction<Other>());
        Assert.Same(b, scheduler.CurrentAction);
        Assert.Equal(2, a.Deactivations);

        // A behaviour that is no action, or none at all: the current one stops and none follows.
        Assert.True(scheduler.StartAction<NoAction>());
        Assert.Null(scheduler.CurrentAction);
        Assert.Equal(1, b.Deactivations);
        Assert.True(scheduler.StartAction<Other>());
        // No WithData is attached yet, so this is the case of a missing action: it still returns
        // true, and Other is stopped for the second time.
        Assert.True(scheduler.StartAction<WithData>());
        Assert.Null(scheduler.CurrentAction);
        Assert.Equal(2, b.Deactivations);

        var withData = e.AddBehaviour(new WithData());
        Assert.True(scheduler.StartAction<WithData, int>(42));
        Assert.Same(withData, scheduler.CurrentAction);
        Assert.Equal(42, withData.Received);
        scheduler.StopActiveAction();
        Assert.False(withData.IsActive);
        Assert.Null(scheduler.CurrentAction);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_scheduler_starts_its_movement_with_the_level_and_stops_it_when_the_level_ends(bool won)
    {
        var player = _f.Character(player: true, Vec3.Zero).Entity;
        var scheduler = player.GetBehaviour<PlayerActionScheduler>()!;
        var movement = player.GetBehaviour<PlayerMovement>()!;
        var controller = player.GetBehaviour<CharacterController>()!;
        // Switched off first, so that finding it on after the level start proves the start enabled
        // it.
        controller.Enabled = false;
        Assert.Null(scheduler.CurrentAction);

        LevelStartEventChannel.InvokeEvent();
        Assert.Same(movement, scheduler.CurrentAction);
        Assert.True(movement.IsActive);
        Assert.True(controller.Enabled);

        LevelEndEventChannel.InvokeEvent(won);
        Assert.Null(scheduler.CurrentAction);
        Assert.False(movement.IsActive);
        // Ending the level stops the movement action but leaves the controller on, whether won or
        // lost.
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void The_joystick_assigner_hands_its_first_active_joystick_to_each_new_player()
    {
        var hidden = _f.Joystick();
        // The first joystick is made inactive, so the assigner has to pass over it and choose its
        // sibling.
        hidden.Entity.SetActive(false);
        var shown = hidden.Entity.Parent!.CreateChild("Second Stick").AddBehaviour(new Platform.UI.VirtualJoystick());
        var player = _f.Character(player: true, Vec3.Zero).Entity;
        Tarvo.Spawners.PlayerSpawnEventChannel.InvokeEvent(player);
        Assert.Same(shown, player.GetBehaviour<PlayerMovement>()!.Joystick);
    }
}
