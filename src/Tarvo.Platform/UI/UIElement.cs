using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.UI;

/// <summary>
/// Something drawn on a <see cref="Canvas"/>: it lives on an entity under the canvas entity and
/// is placed by the <see cref="UIRect"/> of its entity (or fills its parent's). It is drawn,
/// and takes taps, while enabled on an active entity; elements are drawn in hierarchy order, so
/// later ones (children, later siblings) cover earlier ones and take taps first.
/// </summary>
public abstract class UIElement : Behaviour
{
    /// <summary>The canvas this element is drawn on: the nearest one among the entity and its ancestors.</summary>
    public Canvas? Canvas => GetBehaviourInParent<Canvas>();

    /// <summary>True when a press on this element stops there instead of reaching what lies under it.</summary>
    public virtual bool BlocksPointer => false;

    /// <summary>The element's rectangle in screen pixels (origin bottom left).</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null) return default;
            return CanvasRect(Entity, canvas).Scaled(canvas.ScaleFactor);
        }
    }

    /// <summary>Screen pixels per canvas unit of this element's canvas.</summary>
    public float Scale => Canvas?.ScaleFactor ?? 1f;

    private static ScreenRect CanvasRect(Entity e, Canvas canvas)
    {
        if (e == canvas.Entity || e.Parent is null) return canvas.Rect;
        var parent = CanvasRect(e.Parent, canvas);
        var rect = e.GetBehaviour<UIRect>();
        return rect is null ? parent : rect.Place(parent);
    }
}
