using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;

namespace Tarvo.Platform.UI;

/// <summary>
/// Immediate-mode widgets: a behaviour calls them in every frame it wants them shown (its
/// interface pass, from its frame or after-frame step), and each call answers with the widget's
/// value after this frame's input. Widgets are told apart by the order of the calls within a
/// frame. Their rectangles are in screen pixels measured from the top left of the screen, as
/// overlay layouts are written; they are drawn over every canvas.
/// </summary>
public sealed class ImmediateGui
{
    private readonly InputState _input;
    private readonly Screen _screen;
    private List<GuiTextArea> _current = new();
    private List<GuiTextArea> _previous = new();
    private int _focused = -1;
    private int _caret;
    private bool _pressTaken;

    internal ImmediateGui(InputState input, Screen screen)
    {
        _input = input;
        _screen = screen;
    }

    /// <summary>The text areas of the frame being stepped (of the last frame, once it has ended).</summary>
    public IReadOnlyList<GuiTextArea> TextAreas => _current;

    /// <summary>A text area has the keyboard: typing goes there.</summary>
    public bool HasKeyboardFocus => _focused >= 0;

    /// <summary>
    /// A multi-line editable text area at (<paramref name="x"/>, <paramref name="y"/>) from the
    /// top left, in pixels. A tap on it gives it the keyboard, a tap elsewhere or Escape takes it
    /// away. Answers the text with this frame's typing applied.
    /// </summary>
    public string TextArea(float x, float y, float width, float height, string text)
    {
        text ??= "";
        int id = _current.Count;
        bool focused = id == _focused;
        if (focused)
        {
            _caret = Math.Clamp(_caret, 0, text.Length);
            text = Edit(text);
        }
        var rect = new ScreenRect(x, _screen.Height - y - height, MathF.Max(0f, width), MathF.Max(0f, height));
        _current.Add(new GuiTextArea(rect, text, focused, focused ? _caret : -1));
        return text;
    }

    /// <summary>True when this frame's press landed on a widget (the canvases then do not see it).</summary>
    internal bool PressTaken => _pressTaken;

    internal void BeginFrame()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _pressTaken = false;
        if (_input.PointerPressed)
        {
            int hit = -1;
            for (int i = _previous.Count - 1; i >= 0; i--)
            {
                if (_previous[i].Rect.Contains(_input.PointerPosition)) { hit = i; break; }
            }
            if (hit != _focused) _caret = hit >= 0 ? _previous[hit].Text.Length : 0;
            _focused = hit;
            _pressTaken = hit >= 0;
        }
        if (_focused >= _previous.Count || _input.GetKeyDown(Key.Escape)) _focused = -1;
    }

    private string Edit(string text)
    {
        var typed = _input.TypedText;
        if (typed.Length > 0)
        {
            text = text.Insert(_caret, typed);
            _caret += typed.Length;
        }
        if (_input.GetKeyRepeat(Key.Enter))
        {
            text = text.Insert(_caret, "\n");
            _caret++;
        }
        if (_input.GetKeyRepeat(Key.Backspace) && _caret > 0)
        {
            text = text.Remove(_caret - 1, 1);
            _caret--;
        }
        if (_input.GetKeyRepeat(Key.Delete) && _caret < text.Length) text = text.Remove(_caret, 1);
        if (_input.GetKeyRepeat(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (_input.GetKeyRepeat(Key.Right)) _caret = Math.Min(text.Length, _caret + 1);
        if (_input.GetKeyDown(Key.Home)) _caret = text.LastIndexOf('\n', Math.Max(0, _caret - 1)) + 1;
        if (_input.GetKeyDown(Key.End))
        {
            int nl = text.IndexOf('\n', _caret);
            _caret = nl < 0 ? text.Length : nl;
        }
        return text;
    }
}
