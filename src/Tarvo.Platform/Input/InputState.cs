namespace Tarvo.Platform.Input;

/// <summary>
/// What the input devices did, frame by frame. Devices (the window, an input script, a test)
/// report what they see with the Set and Type methods at any time; the frame loop takes it over
/// at the start of the next frame, and for that whole frame the queries below answer for it.
/// Presses and releases are edges, and none is lost: a key released once is seen released in
/// exactly one frame, and a press and release that both come between two frames (a quick click
/// or key tap) are a tap: down in the next frame, up in the one after.
/// <para>The primary touch is the pointer (mouse button or first finger). The keyboard and a
/// gamepad stand in for it: Space and the gamepad's A button release it too, and WASD, the
/// arrow keys and the left stick give <see cref="StickAxis"/>, which the virtual joystick follows
/// when no finger holds it. Screen positions are pixels from the bottom left.</para>
/// </summary>
public sealed partial class InputState
{
    private const float GamepadDeadZone = 0.15f;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // Reported by the devices since the last frame began.
    private readonly bool[] _pendingHeld = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingUp = new bool[KeyCount];
    private readonly bool[] _pendingRepeat = new bool[KeyCount];
    // Released before any frame saw the press: the release waits for the frame after.
    private readonly bool[] _releaseNextFrame = new bool[KeyCount];
    private Vec2 _pendingPointer;
    private bool _pendingPointerHeld, _pendingPointerDown, _pendingPointerUp, _pointerReleaseNextFrame;
    private Vec2 _pendingStick;
    private bool _pendingPadConnected, _pendingPadA, _pendingPadAUp;
    private readonly System.Text.StringBuilder _pendingText = new();

    // This frame.
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _repeat = new bool[KeyCount];

    public Vec2 PointerPosition { get; private set; }

    /// <summary>The primary touch is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary touch went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary touch was lifted in this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The release of the primary touch in this frame: the pointer lifted, Space released, or the gamepad's A released.</summary>
    public bool PrimaryTouchReleased { get; private set; }

    /// <summary>
    /// A key or button that answers the screen in front was released in this frame: Space, Enter
    /// or the gamepad's A. The interface clicks the topmost default button with it.
    /// </summary>
    public bool SubmitReleased { get; private set; }

    /// <summary>The keyboard's and gamepad's direction this frame: x right, y up, length at most 1.</summary>
    public Vec2 StickAxis { get; private set; }

    public bool GamepadConnected { get; private set; }

    /// <summary>The text typed in this frame (printable characters only).</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>The key was released in this frame.</summary>
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>The key went down, or repeats while held, in this frame (for text editing).</summary>
    public bool GetKeyRepeat(Key key) => _down[(int)key] || _repeat[(int)key];

    // ---- Devices --------------------------------------------------------------------

    /// <summary>The pointer is at <paramref name="position"/>, pressed or not.</summary>
    public void SetPointer(Vec2 position, bool pressed)
    {
        _pendingPointer = position;
        if (pressed)
        {
            if (!_pendingPointerHeld) _pendingPointerDown = true;
            _pendingPointerHeld = true;
            _pointerReleaseNextFrame = false;
        }
        else if (_pendingPointerHeld)
        {
            if (_pendingPointerDown) _pointerReleaseNextFrame = true;
            else
            {
                _pendingPointerUp = true;
                _pendingPointerHeld = false;
            }
        }
    }

    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if (held)
        {
            if (!_pendingHeld[k]) _pendingDown[k] = true;
            _pendingHeld[k] = true;
            _releaseNextFrame[k] = false;
        }
        else if (_pendingHeld[k])
        {
            if (_pendingDown[k]) _releaseNextFrame[k] = true;
            else
            {
                _pendingUp[k] = true;
                _pendingHeld[k] = false;
            }
        }
    }

    /// <summary>A held key repeats (the system's auto-repeat).</summary>
    public void RepeatKey(Key key) => _pendingRepeat[(int)key] = true;

    /// <summary>The first gamepad: its left stick (x right, y up, -1..1) and whether A is held.</summary>
    public void SetGamepad(bool connected, Vec2 leftStick, bool aHeld)
    {
        _pendingPadConnected = connected;
        _pendingStick = connected ? leftStick : Vec2.Zero;
        aHeld &= connected;
        if (!aHeld && _pendingPadA) _pendingPadAUp = true;
        _pendingPadA = aHeld;
    }

    public void TypeText(string text)
    {
        foreach (var c in text)
            if (!char.IsControl(c)) _pendingText.Append(c);
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        SetPointer(_pendingPointer, false);
        for (int k = 0; k < KeyCount; k++) SetKey((Key)k, false);
        SetGamepad(_pendingPadConnected, Vec2.Zero, false);
    }

    // ---- Frame ----------------------------------------------------------------------

    /// <summary>Takes over what the devices reported; called by the frame loop as a frame begins.</summary>
    internal void BeginFrame()
    {
        for (int k = 0; k < KeyCount; k++)
        {
            _held[k] = _pendingHeld[k];
            _down[k] = _pendingDown[k];
            _up[k] = _pendingUp[k];
            _repeat[k] = _pendingRepeat[k];
            _pendingDown[k] = _pendingUp[k] = _pendingRepeat[k] = false;
            if (_releaseNextFrame[k])
            {
                _releaseNextFrame[k] = _pendingHeld[k] = false;
                _pendingUp[k] = true;
            }
        }
        PointerPosition = _pendingPointer;
        PointerHeld = _pendingPointerHeld;
        PointerPressed = _pendingPointerDown;
        PointerReleased = _pendingPointerUp;
        _pendingPointerDown = _pendingPointerUp = false;
        if (_pointerReleaseNextFrame)
        {
            _pointerReleaseNextFrame = _pendingPointerHeld = false;
            _pendingPointerUp = true;
        }

        GamepadConnected = _pendingPadConnected;
        PrimaryTouchReleased = PointerReleased || GetKeyUp(Key.Space) || _pendingPadAUp;
        SubmitReleased = GetKeyUp(Key.Space) || GetKeyUp(Key.Enter) || _pendingPadAUp;
        _pendingPadAUp = false;

        StickAxis = ComputeStick();
        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
    }

    private Vec2 ComputeStick()
    {
        float x = (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f);
        float y = (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f);
        var keys = new Vec2(x, y);
        var pad = _pendingStick;
        float padLength = pad.Length();
        // A radial dead zone, rescaled so the stick still reaches full deflection.
        pad = padLength < GamepadDeadZone ? Vec2.Zero : pad / padLength * MathF.Min(1f, (padLength - GamepadDeadZone) / (1f - GamepadDeadZone));
        var sum = keys + pad;
        float len = sum.Length();
        return len > 1f ? sum / len : sum;
    }
}
