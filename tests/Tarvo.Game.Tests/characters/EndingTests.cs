/*
 * Plays out the ways a level can end and checks what reacts to each: the end lift, death zones,
 * elimination by a full stage, fog veils, the camera and the saved level. Characters are placed
 * straight onto a lift, zone or veil, and the host is stepped so that contact is noticed. Static
 * events then carry the result to WinLoseHandler and the other listeners, while this class records
 * the same events in lists. Tests compare those lists with the state of the entities, often to
 * show that something happened exactly once.
 */
using Tarvo.Audio;
using Effects;
using GameLoop;
using Tarvo.Camera;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content;
using Tarvo.Content.Templates.Stages;
using Tarvo.Core;
using Tarvo.Lift;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.Spawners;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Characters;

/// <summary>Winning at the end lift, dying in death zones and by elimination, the fog veils, and the level's outcome.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class EndingTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    /// <summary>
    /// Keeps the winner's parent as it was when the event was raised, since the lift reparents the
    /// winner within the same step.
    /// </summary>
    private readonly List<(bool IsPlayer, Entity Winner, Entity? WinnerParent)> _wins = new();
    private readonly List<bool> _deaths = new();
    private readonly List<bool> _ends = new();
    private readonly List<(Vec3 Position, Entity Parent, float Delay)> _requests = new();
    private readonly WinLoseHandler _handler;

    public EndingTests()
    {
        // Ties the saved level to this host's store, so the tests can expect 0 before a win and 1
        // after it.
        LevelSave.Bind(_f.Host.Store);
        _handler = _f.Host.CreateEntity("Win Lose Handler").AddBehaviour<WinLoseHandler>();
        // These events are static and would keep this instance alive and recording after its test,
        // so each subscription here has its removal in Dispose.
        CharacterWinner.OnCharacterWin += RecordWin;
        CharacterDestroyer.OnCharacterDead += RecordDeath;
        Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd += RecordEnd;
        BrickSpawnRequestEventChannel.OnRequest += RecordRequest;
    }

    /// <summary>
    /// Unsubscribes before the fixture goes, so nothing raised during teardown is recorded.
    /// </summary>
    public void Dispose()
    {
        CharacterWinner.OnCharacterWin -= RecordWin;
        CharacterDestroyer.OnCharacterDead -= RecordDeath;
        Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd -= RecordEnd;
        BrickSpawnRequestEventChannel.OnRequest -= RecordRequest;
        _f.Dispose();
    }

    private void RecordWin(bool isPlayer, Entity winner) => _wins.Add((isPlayer, winner, winner.Parent));
    private void RecordDeath(bool isPlayer) => _deaths.Add(isPlayer);
    private void RecordEnd(bool won) => _ends.Add(won);
    private void RecordRequest(Vec3 v, Entity p, float d) => _requests.Add((v, p, d));

    private GameEndLift EndLift(Vec3 at) =>
        _f.Host.Instantiate(_f.Host.Content.GetTemplate(ContentKeys.EndLift), at, Quat.Identity).GetBehaviour<GameEndLift>()!;

    private static Animator AnimatorOf(CharacterBrickCollector c) => c.Entity.GetBehaviourInChildren<Animator>()!;
    private static CharacterController ControllerOf(CharacterBrickCollector c) => c.GetBehaviour<CharacterController>()!;

    /// <summary>
    /// Position and scale are set before the template builds on the entity, so whatever it adds
    /// starts with the veil's final placement.
    /// </summary>
    private Fog FogVeil(Vec3 at)
    {
        var e = _f.Host.CreateEntity("Fog Veil");
        e.Position = at;
        e.LocalScale = new Vec3(3f, 2f, 0.3f);
        FogVeilTemplate.Build(e);
        return e.GetBehaviour<Fog>()!;
    }

    [Fact]
    public void The_player_reaching_the_end_lift_wins_once_and_every_listener_reacts_before_the_lift_raises_it()
    {
        var lift = EndLift(new Vec3(0f, 0f, 10f));
        var player = _f.Character(true, new Vec3(0f, 0f, 6f), colour: 0);
        var opponent = _f.Character(false, new Vec3(4f, 0f, 0f), colour: 1);
        var rig = _f.Host.CreateEntity("Camera Rig").AddBehaviour<CameraFollower>();
        // The rig starts on the opponent, so finding it at the player's position later shows that
        // the win redirected it.
        rig.GetToFollow(opponent.Entity);
        var fog = FogVeil(new Vec3(-8f, 1f, 0f));
        var paint = lift.Entity.GetBehaviourInChildren<LiftColorFiller>()!;
        _f.Host.Step(2);

        // Placed directly on the lift rather than walked there; one step is enough for the win and
        // all its reactions.
        player.Entity.Position = lift.Entity.Position;
        _f.Host.Step(1);
        var (isPlayer, winner, parentAtWin) = Assert.Single(_wins);
        Assert.True(isPlayer);
        Assert.Same(player.Entity, winner);
        Assert.Null(parentAtWin);                                    // raised by the lift after the event
        // The recorded parent was null but the current one is the stand area, which shows that the
        // event came before the reparenting.
        Assert.Same(lift.Entity.GetBehaviourInChildren<LiftUpper>()!.standArea, player.Entity.Parent);
        Assert.Same(lift.Center, player.GetBehaviour<CharacterWinner>()!.endCenter);

        // The pose may already have consumed the trigger in this step, so either a pending trigger
        // or a running dance counts.
        Assert.True(AnimatorOf(player).IsTriggerSet(AnimatorParameters.Dance) || player.GetBehaviour<Tarvo.Characters.CharacterPose>()!.IsDancing);
        Assert.False(ControllerOf(player).Enabled);
        Assert.False(ControllerOf(opponent).Enabled);
        Assert.Equal([true], _ends);
        Assert.Equal(1, LevelSave.Level);
        Assert.Same(_f.Colour(0).dark.GetMaterial(), paint.staticRenderers[0].SharedMaterial);
        // The lift is painted in two ways: static renderers get the shared dark material, the
        // others a colour property on their own material.
        Assert.Equal(_f.Colour(0).dark.GetColor(), paint._renderers[0].Material.GetColor(Shader.PaintedColorDarkProperty));
        Assert.True(lift.endParticle!.IsPlaying);
        Assert.Equal(player.Entity.Position, rig.Entity.Position);

        // The slide into the centre and the half turn take 0.5 s; the lift goes on raising.
        _f.Host.Step(31);
        Assert.InRange(Vec3.Distance(player.Entity.Position with { Y = 0f }, lift.Center.Position with { Y = 0f }), 0f, 0.2f);
        // A dot product of 1 means the rotations match, so the winner ends turned 180 degrees
        // about Y.
        Assert.InRange(Quat.Dot(MathX.Euler(0f, 180f, 0f), player.Entity.Rotation), 0.9999f, 1.0001f);
        _f.Host.Step(100);
        Assert.InRange(player.Entity.Position.Y, 4.9f, 5.1f);
        // The player never went near this veil, so only the win can have removed it.
        Assert.False(fog.Entity.Exists);
    }

    [Fact]
    public void Whoever_reaches_the_end_lift_later_wins_nothing_so_the_level_ends_and_advances_once()
    {
        var lift = EndLift(new Vec3(0f, 0f, 10f));
        var opponent = _f.Character(false, new Vec3(0f, 0f, 4f), colour: 1);
        var player = _f.Character(true, new Vec3(4f, 0f, 4f), colour: 0);
        var rig = _f.Host.CreateEntity("Camera Rig").AddBehaviour<CameraFollower>();
        rig.GetToFollow(player.Entity);
        _f.Host.Step(2);

        opponent.Entity.Position = lift.Entity.Position;
        _f.Host.Step(2);
        Assert.Equal([false], _ends);
        Assert.True(AnimatorOf(player).IsTriggerSet(AnimatorParameters.Cry) || player.GetBehaviour<Tarvo.Characters.CharacterPose>()!.IsCrying);
        Assert.False(ControllerOf(player).Enabled);
        Assert.Equal(opponent.Entity.Position, rig.Entity.Position);
        _f.Host.Step(60);
        // Height at the moment before the player joins, used below to show that a late arrival
        // does not start a second raise.
        float raised = opponent.Entity.Position.Y;

        // The player is carried in anyway (its controller is off, so it is placed there).
        ControllerOf(player).Enabled = true;
        player.Entity.Position = lift.Entity.Position + new Vec3(0.3f, 0f, 0f);
        _f.Host.Step(2);
        ControllerOf(player).Enabled = false;
        _f.Host.Step(90);
        Assert.Single(_wins);
        Assert.Equal([false], _ends);
        Assert.Equal(0, LevelSave.Level);
        // The lift keeps its first winner, and that alone decides the outcome: the late player
        // adds no win, no second end and no saved level.
        Assert.Same(opponent.Entity, lift.Winner);
        // If the lift had reached 3 by then, at most 2.01 more would be allowed. A raise begun
        // afresh would go past that.
        Assert.InRange(opponent.Entity.Position.Y - raised, 0f, 5f - raised + 0.01f);
        Assert.InRange(opponent.Entity.Position.Y, 4.9f, 5.1f);
        Assert.Equal(opponent.Entity.Position, rig.Entity.Position);
    }

    /// <summary>Two overlapping death zones in the floor's pit at x = 30: one fall touches both.</summary>
    private void DeathZones()
    {
        // The centres are only 0.2 apart in height while each box is given a height of 2, so a
        // character at y = -2.5 is inside both and triggers both.
        var pit = _f.Host.CreateEntity("Pit");
        DeathZoneTemplate.Build(pit, new Vec3(30f, -3f, 0f), new Vec3(6f, 2f, 6f));
        DeathZoneTemplate.Build(pit, new Vec3(30f, -3.2f, 0f), new Vec3(6f, 2f, 6f), "Second Death Zone");
        _f.Host.Step(1);
    }

    [Fact]
    public void The_player_falling_into_death_zones_dies_once_and_loses_the_level_once()
    {
        DeathZones();
        // Starts inside both zones, so no fall has to be simulated.
        var player = _f.Character(true, new Vec3(30f, -2.5f, 0f), colour: 0);
        _f.Host.Step(3);
        // Two zones are touched, yet there is one death, one lost level and one fall sound.
        Assert.Equal([true], _deaths);
        Assert.Equal([false], _ends);
        Assert.Equal(0, LevelSave.Level);
        Assert.Equal(1, _f.Host.Sound.Count(SoundCues.DeathFall));
        Assert.False(ControllerOf(player).Enabled);
        Assert.True(AnimatorOf(player).IsTriggerSet(AnimatorParameters.Cry) || player.GetBehaviour<Tarvo.Characters.CharacterPose>()!.IsCrying);
        // A dead player stays in the scene to cry, whereas a dead opponent is removed.
        Assert.True(player.Entity.Exists);

        // A later win in the same level changes nothing.
        var lift = EndLift(new Vec3(0f, 0f, 10f));
        var opponent = _f.Character(false, new Vec3(0f, 0f, 4f), colour: 1);
        _f.Host.Step(1);
        opponent.Entity.Position = lift.Entity.Position;
        _f.Host.Step(2);
        // The lift still reports the opponent's win, but the level has already ended, so no second
        // end follows.
        Assert.Single(_wins);
        Assert.Equal([false], _ends);
    }

    [Fact]
    public void An_opponent_in_a_death_zone_goes_at_once_and_its_carried_piece_asks_for_its_replacement_once()
    {
        DeathZones();
        var stage = _f.Stage(new Vec3(0f, 0f, -15f));
        var opponent = _f.Character(false, new Vec3(10f, 0f, 10f), colour: 1);
        var piece = _f.Piece(new Vec3(10f, 0.316f, 10f));
        // The piece remembers where it came from, and these values must reappear in the
        // replacement request: the same position and parent, with a delay of 1.
        piece.startParent = stage;
        piece.startPosition = new Vec3(1f, 0.316f, 2f);
        piece.stageIndex = 0;
        _f.StartLevel();
        _f.Host.Step(2);
        Assert.Same(piece, opponent.Collectible);

        opponent.Entity.Position = new Vec3(30f, -2.5f, 0f);
        _f.Host.Step(3);
        Assert.False(opponent.Entity.Exists);
        Assert.False(piece.Entity.Exists);
        // Only a player's death is announced and ends the level; an opponent goes silently.
        Assert.Empty(_deaths);
        Assert.Empty(_ends);
        var (position, parent, delay) = Assert.Single(_requests);
        Assert.Equal((new Vec3(1f, 0.316f, 2f), stage, 1f), (position, parent, delay));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_stage_eliminates_those_below_it_and_spares_those_on_it(bool player)
    {
        var below = _f.Character(player, new Vec3(0f, 0f, -15f), colour: 0);
        // The second character takes the opposite role, so the two cases cover both the player and
        // an opponent being eliminated.
        var onIt = _f.Character(!player, new Vec3(15f, 0f, 0f), colour: 1);
        // The second one has ridden up to stage 1.
        var stage = _f.Stage(Vec3.Zero, StageData.Create("Stage", 0, Tarvo.CollectibleConsumers.GridData.Create("g", 3, 4)));
        var bridge = _f.Bridge(stage, new Vec3(5f, 0f, -8f), _f.Colour(1));
        _f.Host.Step(5);
        onIt.Entity.Position = GameplayFixture.LiftOf(bridge).Entity.Position;
        // Waits for the ride to register, because elimination compares stage indexes: this
        // character must be at 1 while the other is still at 0.
        Assert.True(_f.Host.StepUntil(() => onIt.GetBehaviour<CharacterStagePasser>()!.StageIndex == 1, 30));

        // Raised twice, to show that a repeated signal neither eliminates nor ends the level
        // again.
        StageData.RaiseBecomeFull(1, []);
        StageData.RaiseBecomeFull(1, []);
        _f.Host.Step(1);
        Assert.True(onIt.Entity.Exists);
        Assert.True(ControllerOf(onIt).Enabled);
        if (player)
        {
            Assert.True(below.Entity.Exists);
            Assert.Equal([true], _deaths);
            Assert.Equal([false], _ends);
        }
        else
        {
            Assert.False(below.Entity.Exists);
            Assert.Empty(_deaths);
            Assert.Empty(_ends);
        }
    }

    [Fact]
    public void Fog_dissolves_for_the_player_and_for_a_win_but_not_for_an_opponent_and_a_disabled_veil_ignores_the_win()
    {
        var byPlayer = FogVeil(new Vec3(0f, 1f, 5f));
        var byOpponent = FogVeil(new Vec3(10f, 1f, 5f));
        var disabled = FogVeil(new Vec3(-10f, 1f, 5f));
        disabled.Enabled = false;
        var player = _f.Character(true, new Vec3(0f, 0f, 0f), colour: 0);
        var opponent = _f.Character(false, new Vec3(10f, 0f, 0f), colour: 1);
        _f.Host.Step(1);
        // Reading Material gives each veil its own instance, so fading one cannot fade the other.
        var material = byPlayer.GetBehaviour<Renderer>()!.Material;
        Assert.NotSame(material, byOpponent.GetBehaviour<Renderer>()!.Material);

        opponent.Entity.Position = byOpponent.Entity.Position with { Y = 0f };
        player.Entity.Position = byPlayer.Entity.Position with { Y = 0f };
        _f.Host.Step(1);
        // The step that detects the contact leaves the alpha at 1. Fifteen steps later it is about
        // half, so the veil is gone within the next 20.
        Assert.Equal(1f, material.GetFloat(Shader.AlphaProperty));
        _f.Host.Step(15);
        Assert.InRange(material.GetFloat(Shader.AlphaProperty), 0.45f, 0.55f);
        Assert.True(_f.Host.StepUntil(() => !byPlayer.Entity.Exists, 20));
        Assert.True(byOpponent.Entity.Exists);
        // The opponent has stood in this veil just as long as the player in the other, without any
        // fading.
        Assert.Equal(1f, byOpponent.GetBehaviour<Renderer>()!.Material.GetFloat(Shader.AlphaProperty));

        var lift = EndLift(new Vec3(20f, 0f, 0f));
        _f.Host.Step(1);
        opponent.Entity.Position = lift.Entity.Position;
        _f.Host.Step(40);
        Assert.False(byOpponent.Entity.Exists);
        // A disabled veil does not react to the win that removed the other one.
        Assert.True(disabled.Entity.Exists);
    }

    [Fact]
    public void A_piece_taken_by_the_player_and_then_by_an_opponent_trails_in_the_opponents_colour()
    {
        var player = _f.Character(true, new Vec3(0f, 0f, 0f), colour: 0);
        // Colours 0 and 3 differ, so a trail left in the first carrier's colour would be noticed.
        var opponent = _f.Character(false, new Vec3(10f, 0f, 0f), colour: 3);
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0f));
        _f.StartLevel();
        _f.Host.Step(2);
        Assert.Same(piece, player.Collectible);
        player.Throw();
        // Out of reach at once, so the player does not take the piece back when it comes to rest.
        _f.Host.Step(1);
        player.Entity.Position = new Vec3(-10f, 0f, -10f);
        // A thrown piece counts as collected until it comes to rest, and it cannot be taken by the
        // opponent before then.
        Assert.True(_f.Host.StepUntil(() => !piece.Collected, 240));
        opponent.Entity.Position = piece.Entity.Position with { Y = 0f };
        Assert.True(_f.Host.StepUntil(() => opponent.Collectible == piece, 30));
        var trail = piece.Entity.GetBehaviourInChildren<Trail>()!;
        // Alpha is set to 1 before comparing, so only the hue of the trail's start is checked and
        // not its fade.
        Assert.Equal(_f.Colour(3).normal.atlasColor, trail.ColorGradient.Evaluate(0f) with { A = 1f });
    }

    [Fact]
    public void The_outcome_starts_afresh_with_the_next_level_scene()
    {
        CharacterDestroyerRaisesForPlayer();
        Assert.True(_handler.LevelEnded);
        // The loaded event alone resets the outcome; its argument is left at default.
        Tarvo.SceneManagement.SceneLoadedEventChannel.InvokeEvent(default);
        Assert.False(_handler.LevelEnded);
    }

    /// <summary>
    /// Ends the level through a real death in the zones rather than by setting the handler's state.
    /// </summary>
    private void CharacterDestroyerRaisesForPlayer()
    {
        DeathZones();
        _f.Character(true, new Vec3(30f, -2.5f, 0f), colour: 0);
        _f.Host.Step(3);
        Assert.Equal([false], _ends);
    }
}
