using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Levels;
using Tarvo.Platform.Input;

namespace Tarvo.Bot.Goals;

/// <summary>
/// A piece in hand that fits: carry it to the column where it keeps the bridge flattest, and lift
/// the finger once the preview shows the fit there, standing in front of that column (the fit shows
/// where the player stands). Another fitting piece close by makes this one worth more knocking a
/// carrying rival over.
/// </summary>
internal sealed class CarryGoal
{
    private readonly BotContext _bot;

    public CarryGoal(BotContext bot) => _bot = bot;

    /// <summary>Acts on <paramref name="piece"/> when it fits <paramref name="mine"/>; false when it fits nowhere.</summary>
    public bool Act(InputState input, BridgeView mine, BrickCollectibleBase piece, Vec3 at)
    {
        if (!mine.BestFit(piece, FlatnessScore.Instance, out int column, out _)) return false;
        var controls = _bot.Controls;
        var player = _bot.Player!;
        float localX = mine.LocalX(at);
        float columnX = mine.ColumnX(column);
        if (player.insideConsumeArea && mine.PreviewShowsFit && MathF.Abs(localX - columnX) < BotContext.ColumnTolerance)
        {
            controls.Release(input);
            controls.Doing = BotActivity.PlacingPiece;
            return true;
        }
        if (_bot.RivalInReach(at, out var rival) && _bot.FitsNearby(mine, at, piece))
        {
            // Another piece that fits lies close by: this one is worth more knocking a rival over.
            controls.Throw(rival);
            return true;
        }
        CarryTo(mine, at, column);
        return true;
    }

    private void CarryTo(BridgeView bridge, Vec3 at, int column)
    {
        var controls = _bot.Controls;
        var front = bridge.FrontOf(column, BotContext.FrontDistance);
        if (_bot.Player!.insideConsumeArea)
        {
            float localX = bridge.LocalX(at);
            float columnX = bridge.ColumnX(column);
            // The edge guard stops a run that leans over the open edge: first across to the column, then lean on the bridge there.
            controls.SetRoute(null, MathF.Abs(localX - columnX) < BotContext.ColumnTolerance ? bridge.FrontOf(column, -2f) : bridge.FrontOf(column, 0.6f));
            controls.Doing = BotActivity.ShowingPiece;
            return;
        }
        var path = controls.FindPath(at, front);
        controls.ClearRoute();
        controls.AddToRoute(path);
        controls.AddToRoute(front);
        controls.AddToRoute(bridge.FrontOf(column, -2f));
        controls.Doing = BotActivity.CarryingPiece;
    }
}
