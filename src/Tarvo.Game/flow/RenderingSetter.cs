using Tarvo.Platform.Scenes;

namespace Tarvo.Core;

/// <summary>Sets the frame pacing: 30 frames per second, not tied to the display.</summary>
public sealed class RenderingSetter : Behaviour
{
    protected override void OnCreate()
    {
        Host.RenderSettings.TargetFrameRate = 30;
        Host.RenderSettings.VSyncCount = 0;
    }
}
