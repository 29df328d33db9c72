using Tarvo.Colors.AtlasPickers;
using Tarvo.Levels;
using Tarvo.Stages;

namespace Tarvo.Bot.Goals;

/// <summary>
/// A full bridge leads on: walk through it into the lift, whose ride carries the player up. From
/// short of the bridge's front point, there first and then straight in; on the bridge, along its
/// middle from where the player is. Knocked off onto a stage passed already, the same walk into the
/// own lift there.
/// </summary>
internal sealed class RideGoal
{
    private readonly BotContext _bot;
    private int _floorStage = -1;        // the stage whose floor height is kept below
    private float? _floorHeight;

    public RideGoal(BotContext bot) => _bot = bot;

    /// <summary>The player's own bridge on the stage it stands on when that is under its stage; null while it is where its stage is.</summary>
    public BridgeView? LiftBelow(Vec3 at, int stage, AtlasGroup? colour)
    {
        var level = _bot.Eyes.Level;
        if (stage != _floorStage || _floorHeight is null)
        {
            _floorStage = stage;
            _floorHeight = level.FloorHeight(stage);
        }
        if (!StageFloor.IsBelow(at.Y, _floorHeight)) return null;
        BridgeView? best = null;
        int bestStage = -1;
        foreach (var b in _bot.Eyes.Bridges)
        {
            int s = _bot.Eyes.StageOf(b);
            if (b.Owner != colour || s >= stage || s <= bestStage) continue;
            if (level.FloorHeight(s) is not float h || h > at.Y + StageFloor.FallenMargin) continue;
            best = b;
            bestStage = s;
        }
        return best;
    }

    public void GoToLift(Vec3 at, BridgeView bridge)
    {
        var controls = _bot.Controls;
        int columns = bridge.Columns;
        var front = bridge.FrontOf((columns - 1) / 2, BotContext.FrontDistance);
        // The lift stands on the landing past the far gate; on it, or a little past it, the ride starts.
        var beyond = bridge.LiftPoint;
        controls.ClearRoute();
        float along = Vec3.Dot(at - bridge.Position, bridge.Forward);
        // Short of the front point (as near as a waypoint counts as reached): there first. From
        // there on straight in; a front point still ahead of a player already past it would turn it
        // back at every decision, short of the gate.
        if (along < -(BotContext.FrontDistance + BotControls.WaypointReach))
        {
            controls.AddToRoute(controls.FindPath(at, front));
            controls.AddToRoute(front);
        }
        else
        {
            // On the bridge: along its middle, from where the player is now.
            var side = Vec3.Dot(at - bridge.Position, Vec3.Normalize(bridge.FrontOf(columns - 1, 0f) - bridge.FrontOf(0, 0f) + new Vec3(1e-6f, 0f, 0f)));
            if (MathF.Abs(side) > 0.3f) controls.AddToRoute(bridge.Position + bridge.Forward * (along + 0.6f));
        }
        controls.AddToRoute(beyond);
        controls.AddToRoute(beyond + bridge.Forward * 0.6f);
        controls.Doing = BotActivity.WalkingIntoLift;
    }
}
