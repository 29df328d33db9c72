using Tarvo.Levels;
using Tarvo.Platform.Pathing;

namespace Tarvo.Bot.Goals;

/// <summary>
/// The end lift wins the level: run for it as soon as a path leads there, whatever else there is
/// to do. Above the last bridges there is only the way to it, as far as the way goes.
/// </summary>
internal sealed class EndGoal
{
    private readonly BotContext _bot;

    public EndGoal(BotContext bot) => _bot = bot;

    /// <summary>Runs for the end lift when a whole path leads there; false otherwise.</summary>
    public bool RunFor(Vec3 at)
    {
        if (_bot.Eyes.EndLift is not { } end) return false;
        var goal = LevelObservation.EndLiftGoal(end);
        var controls = _bot.Controls;
        if (controls.Search(at, goal) != PathStatus.Complete) return false;
        controls.SetRoute(controls.LastPath, goal);
        controls.Doing = BotActivity.RunningForEndLift;
        return true;
    }

    /// <summary>No bridge here: heads for the end lift as far as the way goes, or waits for a bridge when there is none.</summary>
    public void HeadFor(Vec3 at)
    {
        var controls = _bot.Controls;
        if (_bot.Eyes.EndLift is { } end)
        {
            var goal = LevelObservation.EndLiftGoal(end);
            controls.SetRoute(controls.FindPath(at, goal), goal);
            controls.Doing = BotActivity.HeadingForEndLift;
            return;
        }
        controls.ClearRoute();
        controls.Doing = BotActivity.WaitingForBridge;
    }
}
