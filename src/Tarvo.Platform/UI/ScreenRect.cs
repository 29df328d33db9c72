namespace Tarvo.Platform.UI;

/// <summary>A rectangle in screen pixels: <paramref name="X"/>, <paramref name="Y"/> is its bottom-left corner (origin at the bottom left of the screen, y up).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vec2 Size => new(Width, Height);

    /// <summary>True for a point inside or on the edge.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    public ScreenRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})";
}
