using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Utility;

/// <summary>
/// Screens wider than tall phones (width over height above 0.55) scale the canvas by its height,
/// so a layout made for a tall portrait screen keeps fitting; taller screens keep the authored match.
/// </summary>
public sealed class CanvasScaleHandler : Behaviour
{
    public const float WideRatio = 0.55f;

    protected override void OnCreate()
    {
        float ratio = (float)Host.Screen.Width / Host.Screen.Height;
        if (ratio > WideRatio)
        {
            var scaler = GetBehaviour<CanvasScaler>();
            if (scaler is not null) scaler.MatchWidthOrHeight = 1f;
        }
    }
}
