using Tarvo.Desktop.Input;
using Tarvo.Platform.Loop;

namespace Tarvo.Desktop.Frames;

/// <summary>
/// An input script or the player bot at the controls, in place of the devices. It plays on the
/// frames' own clock, which goes on while the game is paused, and steps frames by its clock's step.
/// </summary>
internal sealed class ScriptFeed(IInputFeed player, IFrameClock clock) : IFrameFeed
{
    // Summed in double as game time is, so a script lands on the same frames as in the game's own clock.
    private double _time;

    public float Next(in FrameContext frame)
    {
        player.Apply(frame.Host.Input, frame.Host.Screen, (float)_time);
        float step = clock.NextStep();
        _time += Math.Clamp(step, 0f, GameTime.MaxDeltaTime);
        return step;
    }
}
