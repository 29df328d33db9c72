namespace Tarvo.Platform.UI;

/// <summary>
/// Where a user-interface entity sits inside its parent's rectangle (the canvas for a top-level
/// element), in canvas units: the anchors are fractions 0..1 of the parent (bottom left 0, 0),
/// the pivot a fraction of this rectangle, <see cref="Position"/> the pivot's offset from the
/// anchor point and <see cref="Size"/> what is added to the anchors' span. An element with no
/// rectangle of its own fills its parent's.
/// </summary>
public sealed class UIRect : Scenes.Behaviour
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vec2 Position { get; set; }
    public Vec2 Size { get; set; } = new(100f, 100f);

    /// <summary>Fills the parent, less <paramref name="inset"/> canvas units on every side.</summary>
    public static UIRect Stretch(float inset = 0f) => new()
    {
        AnchorMin = Vec2.Zero, AnchorMax = Vec2.One, Size = new Vec2(-2f * inset), Position = Vec2.Zero,
    };

    /// <summary>A rectangle of a fixed size whose centre sits at <paramref name="position"/> from the anchor point.</summary>
    public static UIRect Anchored(Vec2 anchor, Vec2 position, Vec2 size) => new()
    {
        AnchorMin = anchor, AnchorMax = anchor, Pivot = new Vec2(0.5f, 0.5f), Position = position, Size = size,
    };

    /// <summary>This rectangle inside <paramref name="parent"/> (both in canvas units).</summary>
    public ScreenRect Place(ScreenRect parent)
    {
        var min = new Vec2(parent.X, parent.Y) + parent.Size * AnchorMin;
        var max = new Vec2(parent.X, parent.Y) + parent.Size * AnchorMax;
        var size = max - min + Size;
        var pivotPoint = min + (max - min) * Pivot + Position;
        var corner = pivotPoint - size * Pivot;
        return new ScreenRect(corner.X, corner.Y, size.X, size.Y);
    }
}
