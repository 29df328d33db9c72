namespace Tarvo.Platform;

/// <summary>An integer pair; on a grid, X is the column and Y the row.</summary>
public readonly record struct Int2(int X, int Y)
{
    public static readonly Int2 Zero = new(0, 0);
    public static readonly Int2 One = new(1, 1);

    public static Int2 operator +(Int2 a, Int2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Int2 operator -(Int2 a, Int2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Int2 operator -(Int2 a) => new(-a.X, -a.Y);
    public static Int2 operator *(Int2 a, int k) => new(a.X * k, a.Y * k);

    public override string ToString() => $"({X}, {Y})";
}
