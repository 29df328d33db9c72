namespace Tarvo.Platform.Input;

/// <summary>
/// What the devices have reported to an <see cref="InputState"/> since the last frame began:
/// what the next frame will see. A run recorder copies it just before each frame is stepped.
/// Arrays are indexed by <see cref="Key"/>; the instance is reused, so copy what must outlive
/// the next <see cref="InputState.CopyPendingTo"/>.
/// </summary>
public sealed class InputReport
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public bool[] KeyHeld { get; } = new bool[KeyCount];
    public bool[] KeyPressed { get; } = new bool[KeyCount];
    public bool[] KeyReleased { get; } = new bool[KeyCount];
    public bool[] KeyRepeated { get; } = new bool[KeyCount];

    /// <summary>Keys pressed and released again before a frame saw them: down next frame, released in the one after.</summary>
    public bool[] KeyReleaseNextFrame { get; } = new bool[KeyCount];

    /// <summary>Pixels from the bottom left.</summary>
    public Vec2 Pointer { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>The pointer was pressed and lifted again before a frame saw it: its release waits for the frame after.</summary>
    public bool PointerReleaseNextFrame { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>The left stick as reported (zero while no gamepad is connected).</summary>
    public Vec2 GamepadStick { get; set; }
    public bool GamepadAHeld { get; set; }
    public bool GamepadAReleased { get; set; }

    /// <summary>The text typed since the last frame began.</summary>
    public string Text { get; set; } = "";

    public void CopyTo(InputReport other)
    {
        KeyHeld.CopyTo(other.KeyHeld, 0);
        KeyPressed.CopyTo(other.KeyPressed, 0);
        KeyReleased.CopyTo(other.KeyReleased, 0);
        KeyRepeated.CopyTo(other.KeyRepeated, 0);
        KeyReleaseNextFrame.CopyTo(other.KeyReleaseNextFrame, 0);
        other.Pointer = Pointer;
        other.PointerHeld = PointerHeld;
        other.PointerPressed = PointerPressed;
        other.PointerReleased = PointerReleased;
        other.PointerReleaseNextFrame = PointerReleaseNextFrame;
        other.GamepadConnected = GamepadConnected;
        other.GamepadStick = GamepadStick;
        other.GamepadAHeld = GamepadAHeld;
        other.GamepadAReleased = GamepadAReleased;
        other.Text = Text;
    }

    /// <summary>The same reports, field for field (for tests and checks of a replay).</summary>
    public bool SameAs(InputReport other) =>
        KeyHeld.AsSpan().SequenceEqual(other.KeyHeld) && KeyPressed.AsSpan().SequenceEqual(other.KeyPressed)
        && KeyReleased.AsSpan().SequenceEqual(other.KeyReleased) && KeyRepeated.AsSpan().SequenceEqual(other.KeyRepeated)
        && KeyReleaseNextFrame.AsSpan().SequenceEqual(other.KeyReleaseNextFrame)
        && Pointer == other.Pointer && PointerHeld == other.PointerHeld && PointerPressed == other.PointerPressed
        && PointerReleased == other.PointerReleased && PointerReleaseNextFrame == other.PointerReleaseNextFrame && GamepadConnected == other.GamepadConnected
        && GamepadStick == other.GamepadStick && GamepadAHeld == other.GamepadAHeld
        && GamepadAReleased == other.GamepadAReleased && Text == other.Text;
}
