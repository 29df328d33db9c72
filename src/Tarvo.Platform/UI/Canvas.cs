using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.UI;

/// <summary>
/// The root of a user interface drawn over the world. Its rectangle is the whole screen, in
/// canvas units of its <see cref="CanvasScaler"/> (pixels without one). Canvases are drawn by
/// <see cref="SortOrder"/>, lowest first; a higher canvas covers and takes taps before a lower one.
/// </summary>
public sealed class Canvas : Scenes.Behaviour
{
    private CanvasScaler? _scaler;

    public int SortOrder { get; set; }

    /// <summary>Neither drawn nor tapped while the game is paused (the pause panel then stands alone).</summary>
    public bool HideWhilePaused { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Host.Screen;
            if (!_scaler.IsAlive()) _scaler = GetBehaviour<CanvasScaler>();
            return _scaler is null ? 1f : _scaler.ScaleFactor(screen.Width, screen.Height);
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public ScreenRect Rect
    {
        get
        {
            float s = ScaleFactor;
            return new ScreenRect(0f, 0f, Host.Screen.Width / s, Host.Screen.Height / s);
        }
    }

    internal int Order { get; set; }

    protected internal override void OnEnable() => Host.UI.Add(this);

    protected internal override void OnDisable() => Host.UI.Remove(this);
}
