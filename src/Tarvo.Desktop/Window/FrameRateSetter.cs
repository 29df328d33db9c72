/*
 * Turns the render settings into raylib's vsync flag and frame limit, remembering the last pair
 * applied so that a call with unchanged settings leaves raylib alone.
 */
using Raylib_cs;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Window;

/// <summary>Hands the game's frame-rate settings to raylib whenever they change.</summary>
internal sealed class FrameRateSetter(bool uncapped)
{
    /// <summary>
    /// Starting at int.MinValue lets the first Apply, even with 0 and 0, get past the comparison.
    /// </summary>
    private int _target = int.MinValue, _vsync = int.MinValue;

    public void Apply(RenderSettings settings)
    {
        int target = uncapped ? 0 : settings.TargetFrameRate;
        int vsync = uncapped ? 0 : settings.VSyncCount;
        if (target == _target && vsync == _vsync) return;
        _target = target;
        _vsync = vsync;
        if (vsync > 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            // For raylib 0 means no limit, so without vsync a target of 0 or -1 becomes 60 unless
            // uncapped.
            Raylib.SetTargetFPS(uncapped ? 0 : target > 0 ? target : 60);
        }
    }
}
