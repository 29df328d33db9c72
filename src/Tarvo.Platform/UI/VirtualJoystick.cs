namespace Tarvo.Platform.UI;

/// <summary>
/// The on-screen stick. It floats: when the pointer goes down anywhere in its rectangle the
/// stick appears there, and the knob follows the drag up to <see cref="HandleRange"/> from that
/// centre; the axes are the knob's offset over that range (right and up positive), 0 within the
/// <see cref="DeadZone"/>. When no pointer holds it, the keyboard and the gamepad's stick drive it
/// (<see cref="Input.InputState.StickAxis"/>). The axes are set as each frame begins.
/// </summary>
public sealed class VirtualJoystick : UIElement
{
    /// <summary>How far the knob travels from the centre, canvas units.</summary>
    public float HandleRange { get; set; } = 110f;

    /// <summary>Deflections below this fraction of the range count as none.</summary>
    public float DeadZone { get; set; }

    /// <summary>Radii of the drawn ring and knob, canvas units.</summary>
    public float RingRadius { get; set; } = 130f;

    public float KnobRadius { get; set; } = 55f;

    public Rgba RingColor { get; set; } = new(1f, 1f, 1f, 0.55f);

    public Rgba KnobColor { get; set; } = new(1f, 1f, 1f, 0.85f);

    /// <summary>Left -1 .. right 1.</summary>
    public float Horizontal => Direction.X;

    /// <summary>Down -1 .. up 1.</summary>
    public float Vertical => Direction.Y;

    /// <summary>(Horizontal, Vertical), length at most 1.</summary>
    public Vec2 Direction { get; private set; }

    /// <summary>A pointer holds the stick; it is shown at <see cref="Center"/> with the knob at <see cref="Knob"/> (screen pixels).</summary>
    public bool IsHeld { get; private set; }

    public Vec2 Center { get; private set; }

    public Vec2 Knob { get; private set; }

    public override bool BlocksPointer => true;

    internal void Press(Vec2 pointer)
    {
        IsHeld = true;
        Center = pointer;
        Drag(pointer);
    }

    internal void Drag(Vec2 pointer)
    {
        float range = MathF.Max(1e-3f, HandleRange * Scale);
        var offset = pointer - Center;
        float len = offset.Length();
        if (len > range) offset *= range / len;
        Knob = Center + offset;
        Direction = Shape(offset / range);
    }

    internal void Release()
    {
        IsHeld = false;
        Direction = Vec2.Zero;
        Knob = Center;
    }

    /// <summary>Follows the keyboard or gamepad when no pointer holds the stick.</summary>
    internal void Follow(Vec2 stick)
    {
        if (!IsHeld) Direction = Shape(stick);
    }

    private Vec2 Shape(Vec2 v)
    {
        float len = v.Length();
        if (len > 1f) return v / len;
        return len < DeadZone ? Vec2.Zero : v;
    }

    protected internal override void OnDisable() => Release();
}
