using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// One report the desktop made to the platform before a frame, as a run record keeps it: each is
/// one call of the input state's device methods (or the screen's size), played back as that call.
/// </summary>
public readonly record struct RecordedInput(RecordedInputKind Kind, Vec2 Value = default, bool Held = false,
    bool Connected = false, Key Key = Key.None, string Text = "", int Width = 0, int Height = 0)
{
    public static RecordedInput Screen(int width, int height) => new(RecordedInputKind.Screen, Width: width, Height: height);

    public static RecordedInput Pointer(Vec2 position, bool held) => new(RecordedInputKind.Pointer, position, held);

    public static RecordedInput KeyChange(Key key, bool held) => new(RecordedInputKind.Key, Held: held, Key: key);

    public static RecordedInput Repeat(Key key) => new(RecordedInputKind.Repeat, Key: key);

    public static RecordedInput Gamepad(bool connected, Vec2 stick, bool aHeld) => new(RecordedInputKind.Gamepad, stick, aHeld, connected);

    public static RecordedInput Typed(string text) => new(RecordedInputKind.Text, Text: text);

    public static RecordedInput FocusLost() => new(RecordedInputKind.FocusLost);

    /// <summary>
    /// Makes the call this report stands for (a screen size is the player's to keep; a lost focus
    /// lets go of everything here, and the player has the game pause).
    /// </summary>
    public void ApplyTo(InputState input)
    {
        switch (Kind)
        {
            case RecordedInputKind.Pointer: input.SetPointer(Value, Held); break;
            case RecordedInputKind.Key: input.SetKey(Key, Held); break;
            case RecordedInputKind.Repeat: input.RepeatKey(Key); break;
            case RecordedInputKind.Gamepad: input.SetGamepad(Connected, Value, Held); break;
            case RecordedInputKind.Text: input.TypeText(Text); break;
            case RecordedInputKind.FocusLost: input.ReleaseAll(); break;
        }
    }
}
