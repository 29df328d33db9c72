namespace Tarvo.Platform.UI;

/// <summary>
/// Scales a canvas laid out for <see cref="ReferenceResolution"/> to the screen. The scale
/// follows the width when <see cref="MatchWidthOrHeight"/> is 0, the height when it is 1, and
/// blends the two (in logarithmic steps) in between.
/// </summary>
public sealed class CanvasScaler : Scenes.Behaviour
{
    /// <summary>The screen size the layout was made for, in canvas units.</summary>
    public Vec2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0: match the width; 1: match the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
