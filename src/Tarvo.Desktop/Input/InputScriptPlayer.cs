/*
 * Feeds scripted actions to the game through the same InputState calls a device would make. Each
 * Apply call works in a fixed order: it sends the releases queued by the previous call, advances a
 * running drag, then starts the actions that have fallen due. Because the queue is emptied first,
 * a press and its release never land in the same call. Playback is over only when the list, the
 * queue and the drag are all done.
 */
using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> into the input state. Call <see cref="Apply"/> before each
/// frame with the game time reached so far: every action due by then is reported, and the second
/// half of a tap, release or key press follows one frame after the first.
/// </summary>
public sealed class InputScriptPlayer : IInputFeed
{
    private readonly InputScript _script;
    /// <summary>
    /// Index of the first action not yet started; it only moves forward, so a player runs its
    /// script once.
    /// </summary>
    private int _next;
    private Vec2 _pointer;
    /// <summary>
    /// Set by Down and cleared by Up only; Move reports it, while taps and drags press without
    /// touching it.
    /// </summary>
    private bool _pointerDown;
    private readonly List<Action<InputState>> _nextFrame = new();
    private ScriptAction? _drag;

    public InputScriptPlayer(InputScript script) => _script = script;

    /// <summary>Every action has been played.</summary>
    public bool Finished => _next >= _script.Actions.Count && _nextFrame.Count == 0 && _drag is null;

    public void Apply(InputState input, Screen screen, float gameTime)
    {
        if (_nextFrame.Count > 0)
        {
            foreach (var a in _nextFrame) a(input);
            _nextFrame.Clear();
        }
        if (_drag is { } d)
        {
            // Progress counts from the scripted time, not from the frame that noticed it: Time 2,
            // Duration 0.5 at game time 2.25 gives 0.5. A zero duration skips the division and
            // jumps to the end.
            float t = d.Duration <= 0f ? 1f : Math.Clamp((gameTime - d.Time) / d.Duration, 0f, 1f);
            var from = Point(d.X, d.Y, screen);
            var to = Point(d.X2, d.Y2, screen);
            _pointer = Vec2.Lerp(from, to, t);
            input.SetPointer(_pointer, true);
            if (t >= 1f)
            {
                _drag = null;
                _nextFrame.Add(i => i.SetPointer(_pointer, false));
            }
        }
        // Stops at the first action not yet due, so the script must be in time order. The small
        // tolerance absorbs float rounding in the summed game time.
        while (_next < _script.Actions.Count && _script.Actions[_next].Time <= gameTime + 1e-5f)
        {
            var a = _script.Actions[_next++];
            switch (a.Verb)
            {
                case ScriptVerb.Down:
                    _pointer = Point(a.X, a.Y, screen);
                    _pointerDown = true;
                    input.SetPointer(_pointer, true);
                    break;
                case ScriptVerb.Move:
                    _pointer = Point(a.X, a.Y, screen);
                    input.SetPointer(_pointer, _pointerDown);
                    break;
                case ScriptVerb.Up:
                    _pointerDown = false;
                    input.SetPointer(_pointer, false);
                    break;
                case ScriptVerb.Tap:
                    _pointer = Point(a.X, a.Y, screen);
                    input.SetPointer(_pointer, true);
                    // Reads the field when it runs, so the release lands wherever the pointer was
                    // last put.
                    _nextFrame.Add(i => i.SetPointer(_pointer, false));
                    break;
                case ScriptVerb.Drag:
                    _pointer = Point(a.X, a.Y, screen);
                    input.SetPointer(_pointer, true);
                    // Only the press happens now; movement starts with the next call.
                    _drag = a;
                    break;
                case ScriptVerb.Stick:
                    // As the gamepad's left stick, so that a slight tilt stays slight.
                    input.SetGamepad(connected: true, a.Stick, aHeld: false);
                    break;
                case ScriptVerb.Release:
                    input.SetKey(Key.Space, true);
                    _nextFrame.Add(i => i.SetKey(Key.Space, false));
                    break;
                case ScriptVerb.Key:
                    input.SetKey(a.Key, true);
                    var key = a.Key;
                    _nextFrame.Add(i => i.SetKey(key, false));
                    break;
            }
        }
    }

    private static Vec2 Point(ScriptCoordinate x, ScriptCoordinate y, Screen screen) => new(x.Resolve(screen.Width), y.Resolve(screen.Height));
}
