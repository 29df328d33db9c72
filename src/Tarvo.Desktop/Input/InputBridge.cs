using Raylib_cs;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Input;

/// <summary>
/// Reports what raylib's devices did to the platform's input state, once per frame before the
/// frame is stepped: the mouse (or first touch) as the primary touch, every key of
/// <see cref="Key"/>, the typed text and the first gamepad's left stick and A button.
/// <para>No press is lost between two frames. Keys come from raylib's queue of presses, so a key
/// pressed and released between two frames is still a tap. The left button comes, on X11, from
/// an <see cref="X11ButtonListener"/> that hears every press and release; elsewhere (or if the
/// listener never hears anything while raylib sees clicks) from the button's state.</para>
/// </summary>
internal sealed class InputBridge : IDisposable
{
    // raylib's key codes (the GLFW ones) for each of the platform's keys.
    private static readonly (Key Key, int Code)[] Keys = BuildKeys();
    private static readonly Dictionary<int, Key> KeyOfCode = Keys.ToDictionary(k => k.Code, k => k.Key);

    private readonly bool[] _pressedSincePoll = new bool[Enum.GetValues<Key>().Length];
    private readonly List<bool> _buttonEvents = new();
    private X11ButtonListener? _buttons;
    private bool _buttonHeard, _buttonDown;
    private int _unheardClicks;

    public InputBridge() => _buttons = X11ButtonListener.TryOpen();

    /// <summary>Whether presses of the left button come from the X server's event stream.</summary>
    public bool HearsEveryClick => _buttons is not null;

    public void Poll(InputState input, int screenWidth, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        var point = new Vec2(mouse.X, screenHeight - mouse.Y);
        if (_buttons is not null) PollButtonEvents(input, point, screenWidth, screenHeight);
        else PollButtonState(input, point, screenHeight);

        Array.Clear(_pressedSincePoll);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyOfCode.TryGetValue(code, out var pressed)) _pressedSincePoll[(int)pressed] = true;
        foreach (var (key, code) in Keys)
        {
            var k = (KeyboardKey)code;
            bool held = Raylib.IsKeyDown(k);
            // Pressed and already released again: a tap, which the input state spreads over two frames.
            if (_pressedSincePoll[(int)key] && !held) input.SetKey(key, true);
            input.SetKey(key, held);
            if (Raylib.IsKeyPressedRepeat(k)) input.RepeatKey(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) input.TypeText(char.ConvertFromUtf32(c));

        bool pad = Raylib.IsGamepadAvailable(0);
        var stick = pad
            ? new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vec2.Zero;
        input.SetGamepad(pad, stick, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
        // The gamepad's Start is the keyboard's Tab: the settings.
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)) input.SetKey(Key.Tab, true);
    }

    private void PollButtonEvents(InputState input, Vec2 point, int width, int height)
    {
        _buttonEvents.Clear();
        _buttons!.Drain(_buttonEvents);
        if (_buttonEvents.Count > 0) _buttonHeard = true;
        else if (!_buttonHeard && (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            // raylib sees a press the listener has never heard: take raylib's word for it, and
            // after a second such click stop listening (the display sends no raw events here).
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && ++_unheardClicks >= 2)
            {
                _buttons.Dispose();
                _buttons = null;
            }
            PollButtonState(input, point, height);
            return;
        }
        // The raw events are the whole display's: only a press with the pointer over the window
        // (not over another window in front of it) is the window's.
        bool onWindow = Raylib.IsCursorOnScreen() && point.X >= 0f && point.X < width && point.Y > 0f && point.Y <= height;
        foreach (bool press in _buttonEvents)
        {
            if (press && onWindow && !_buttonDown)
            {
                _buttonDown = true;
                input.SetPointer(point, true);
            }
            else if (!press && _buttonDown)
            {
                _buttonDown = false;
                input.SetPointer(point, false);
            }
        }
        input.SetPointer(point, _buttonDown);
    }

    private static void PollButtonState(InputState input, Vec2 point, int screenHeight)
    {
        bool pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            var touch = Raylib.GetTouchPosition(0);
            point = new Vec2(touch.X, screenHeight - touch.Y);
            pressed = true;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !pressed) input.SetPointer(point, true);
        input.SetPointer(point, pressed);
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }

    private static (Key, int)[] BuildKeys()
    {
        var list = new List<(Key, int)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, 65 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, 48 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, 290 + i));
        list.AddRange([
            (Key.Space, 32), (Key.Enter, 257), (Key.Escape, 256), (Key.Backspace, 259), (Key.Tab, 258),
            (Key.Delete, 261), (Key.Insert, 260), (Key.Home, 268), (Key.End, 269), (Key.PageUp, 266), (Key.PageDown, 267),
            (Key.Right, 262), (Key.Left, 263), (Key.Down, 264), (Key.Up, 265),
            (Key.LeftShift, 340), (Key.LeftControl, 341), (Key.LeftAlt, 342), (Key.RightShift, 344), (Key.RightControl, 345), (Key.RightAlt, 346),
            (Key.Minus, 45), (Key.Equals, 61), (Key.Comma, 44), (Key.Period, 46), (Key.Slash, 47), (Key.Semicolon, 59),
            (Key.Apostrophe, 39), (Key.LeftBracket, 91), (Key.Backslash, 92), (Key.RightBracket, 93), (Key.Grave, 96),
        ]);
        return list.ToArray();
    }
}
