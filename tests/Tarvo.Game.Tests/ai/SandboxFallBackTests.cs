using Tarvo.Levels;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Platform.Physics;
using Tarvo.StateMachine.States.Enemy;

namespace Tarvo.Game.Tests.Ai;

/// <summary>
/// An opponent knocked off the stage it has just reached, back onto the stage below: it walks
/// into its own lift there again and is carried up to its stage, its stage index unchanged.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SandboxFallBackTests
{
    [Fact]
    public void An_opponent_put_back_on_the_stage_below_rides_its_lift_again_to_its_own_stage()
    {
        EnemyStateMachine? fallen = null;
        float droppedAt = -1f, backAt = -1f;
        bool returned = false;
        int indexAfter = -1;
        SandboxSoak.Run(8, 200f, (host, opponents) =>
        {
            float now = host.Time.Time;
            if (fallen is null)
            {
                // The first opponent to stand on stage 1 for half a second is dropped back onto its full bridge.
                foreach (var o in opponents)
                {
                    if (!o.Exists || o.characterStagePasser!.StageIndex != 1 || o.Entity.Parent is not null || o.Entity.Position.Y < 2.9f) continue;
                    var bridge = LevelModel.Of(host).BridgeOf(0, o.Group)!;
                    var lift = bridge.Entity.GetBehaviourInChildren<BridgeLift>()!.Entity.Position;
                    fallen = o;
                    o.Entity.Position = lift + new Vec3(0f, 0.1f, -2.5f);
                    droppedAt = now;
                    return;
                }
                return;
            }
            if (backAt >= 0f || !fallen.Exists) return;
            returned |= fallen._currentState is StageReturnState;
            if (fallen.Entity.Parent is null && fallen.Entity.Position.Y > 2.9f && fallen.Entity.GetBehaviour<CharacterController>()!.Enabled)
            {
                backAt = now;
                indexAfter = fallen.characterStagePasser!.StageIndex;
            }
        });
        Assert.NotNull(fallen);
        Assert.True(returned, "it never headed back for its lift");
        Assert.True(backAt > droppedAt, "it never got back up");
        Assert.InRange(backAt - droppedAt, 1f, 8f);
        Assert.Equal(1, indexAfter);
    }
}
