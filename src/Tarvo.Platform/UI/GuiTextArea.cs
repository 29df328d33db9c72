namespace Tarvo.Platform.UI;

/// <summary>An editable text area drawn this frame by <see cref="ImmediateGui.TextArea"/>: its rectangle (screen pixels, origin bottom left), text, and caret when it has the keyboard.</summary>
public readonly record struct GuiTextArea(ScreenRect Rect, string Text, bool Focused, int Caret);
