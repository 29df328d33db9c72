using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Input;

/// <summary>What an input-script line does.</summary>
public enum ScriptVerb
{
    /// <summary>The pointer goes down at a point.</summary>
    Down,
    /// <summary>The pointer moves to a point.</summary>
    Move,
    /// <summary>The pointer lifts.</summary>
    Up,
    /// <summary>Down at a point, up in the next frame.</summary>
    Tap,
    /// <summary>Down at a point, moved evenly to a second point over a time, then up.</summary>
    Drag,
    /// <summary>The gamepad's left stick points this way until told otherwise.</summary>
    Stick,
    /// <summary>The release of the primary touch, as Space gives it.</summary>
    Release,
    /// <summary>A key pressed and released.</summary>
    Key,
}

/// <summary>One line of an input script, due at <paramref name="Time"/> seconds of game time.</summary>
public readonly record struct ScriptAction(float Time, ScriptVerb Verb, int Line,
    ScriptCoordinate X = default, ScriptCoordinate Y = default,
    ScriptCoordinate X2 = default, ScriptCoordinate Y2 = default,
    float Duration = 0f, Vec2 Stick = default, Key Key = Key.None);
