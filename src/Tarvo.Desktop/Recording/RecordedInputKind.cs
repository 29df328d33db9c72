namespace Tarvo.Desktop.Recording;

/// <summary>What one recorded report to the platform was.</summary>
public enum RecordedInputKind
{
    /// <summary>The screen's size in pixels, from this frame on.</summary>
    Screen,
    /// <summary>The pointer at a point, pressed or not.</summary>
    Pointer,
    /// <summary>A key held or let go.</summary>
    Key,
    /// <summary>A held key's auto-repeat.</summary>
    Repeat,
    /// <summary>The first gamepad: connected or not, its left stick and whether A is held.</summary>
    Gamepad,
    /// <summary>Typed text.</summary>
    Text,
    /// <summary>The window lost the focus: everything is let go and the game pauses.</summary>
    FocusLost,
}
