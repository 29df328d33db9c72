using Raylib_cs;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Input;

/// <summary>
/// Reports what raylib's devices did to the platform's input state, once per frame before the
/// frame is stepped: the mouse (or first touch) as the primary touch, every key of
/// <see cref="Key"/>, the typed text and the first gamepad's left stick and A button.
/// </summary>
internal static class InputBridge
{
    // raylib's key codes (the GLFW ones) for each of the platform's keys.
    private static readonly (Key Key, int Code)[] Keys = BuildKeys();

    public static void Poll(InputState input, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            mouse = Raylib.GetTouchPosition(0);
            pressed = true;
        }
        // A click shorter than a frame still counts.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !pressed) input.SetPointer(new Vec2(mouse.X, screenHeight - mouse.Y), true);
        input.SetPointer(new Vec2(mouse.X, screenHeight - mouse.Y), pressed);

        foreach (var (key, code) in Keys)
        {
            var k = (KeyboardKey)code;
            if (Raylib.IsKeyPressed(k) && !Raylib.IsKeyDown(k)) input.SetKey(key, true);
            input.SetKey(key, Raylib.IsKeyDown(k));
            if (Raylib.IsKeyPressedRepeat(k)) input.RepeatKey(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) input.TypeText(char.ConvertFromUtf32(c));

        bool pad = Raylib.IsGamepadAvailable(0);
        var stick = pad
            ? new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vec2.Zero;
        input.SetGamepad(pad, stick, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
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
