using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.UI;

/// <summary>
/// The user interface of one host: its enabled canvases, the immediate-mode widgets, and the
/// routing of the pointer. As each frame begins (after the input is taken over) a press goes to
/// the topmost element under it that stops presses: a <see cref="Button"/> is pressed and clicks
/// when the press ends on it, a <see cref="VirtualJoystick"/> takes hold and follows the drag,
/// a <see cref="Panel"/> swallows it. Space, Enter and the gamepad's A tap the topmost default
/// button (<see cref="Button.IsDefault"/>). Immediate-mode widgets lie over every canvas.
/// </summary>
public sealed class UIWorld
{
    private readonly InputState _input;
    private readonly Log _log;
    private readonly Screen _screen;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIElement> _elements = new();
    private int _canvasOrder;
    private Button? _pressed;
    private VirtualJoystick? _held;

    internal UIWorld(InputState input, Screen screen, Log log)
    {
        _input = input;
        _log = log;
        _screen = screen;
        Gui = new ImmediateGui(input, screen);
    }

    public ImmediateGui Gui { get; }

    /// <summary>Enabled canvases, in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Every element to draw, in drawing order: canvas by canvas, each in hierarchy order
    /// (a canvas nested in another is drawn as a canvas of its own), leaving out the canvases that
    /// hide while the game is paused when it is. The list is filled anew each call and is valid
    /// until the next.
    /// </summary>
    public IReadOnlyList<UIElement> CollectElements()
    {
        _elements.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.HideWhilePaused && canvas.Host.Paused) continue;
            Collect(canvas.Entity, canvas, _elements);
        }
        return _elements;
    }

    internal void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Order = _canvasOrder++;
        _canvases.Add(canvas);
        _canvases.Sort(DrawingOrder);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    // Lowest sort order first; canvases of equal sort order in the order they were enabled.
    private static int DrawingOrder(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order);

    /// <summary>Routes this frame's pointer; called by the frame loop right after the input is taken over.</summary>
    internal void BeginFrame()
    {
        Gui.BeginFrame();
        _canvases.Sort(DrawingOrder);
        var pointer = _input.PointerPosition;

        if (_held is not null && !_held.IsActiveAndEnabled) _held = null;
        if (_pressed is not null && !_pressed.IsActiveAndEnabled) _pressed = null;

        if (_input.PointerPressed && !Gui.PressTaken)
        {
            var target = HitTest(pointer);
            if (target is Button { Interactable: true } button)
            {
                _pressed = button;
                button.IsPressed = true;
            }
            else if (target is VirtualJoystick stick)
            {
                _held = stick;
                stick.Press(pointer);
            }
        }
        if (_held is not null && _input.PointerHeld) _held.Drag(pointer);

        if (_input.PointerReleased)
        {
            if (_held is not null)
            {
                _held.Release();
                _held = null;
            }
            if (_pressed is not null)
            {
                var button = _pressed;
                _pressed = null;
                button.IsPressed = false;
                if (button.IsActiveAndEnabled && button.ScreenRect.Contains(pointer) && HitTest(pointer) == button) Click(button);
            }
        }

        // The keys that answer a screen tap its topmost default button, unless typing goes to a widget.
        if (_input.SubmitReleased && !Gui.HasKeyboardFocus && TopmostDefault() is { } submit) Click(submit);

        // Keyboard and gamepad drive every joystick that no pointer holds, unless typing goes to a widget.
        var stickAxis = Gui.HasKeyboardFocus ? Vec2.Zero : _input.StickAxis;
        var elements = CollectElements();
        for (int i = 0; i < elements.Count; i++)
            if (elements[i] is VirtualJoystick j) j.Follow(stickAxis);
    }

    /// <summary>
    /// The topmost default button that can be tapped, or null; a screen that covers the whole
    /// screen and stops taps (a pause panel's veil) hides the default buttons under it.
    /// </summary>
    public Button? TopmostDefault()
    {
        var elements = CollectElements();
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e is Button { IsDefault: true, Interactable: true } b) return b;
            if (e is Panel { BlocksTaps: true } && CoversScreen(e.ScreenRect)) return null;
        }
        return null;
    }

    private bool CoversScreen(ScreenRect r) => r.X <= 0.5f && r.Y <= 0.5f && r.Right >= _screen.Width - 0.5f && r.Top >= _screen.Height - 0.5f;

    /// <summary>The topmost element under a screen point that stops presses, or null.</summary>
    public UIElement? HitTest(Vec2 screenPoint)
    {
        var elements = CollectElements();
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.BlocksPointer && e.ScreenRect.Contains(screenPoint)) return e;
        }
        return null;
    }

    private void Click(Button button)
    {
        try
        {
            button.Click();
        }
        catch (Exception ex)
        {
            _log.Exception(ex, "A tap failed");
        }
    }

    private static void Collect(Entity e, Canvas canvas, List<UIElement> into)
    {
        if (!e.ActiveInHierarchy) return;
        if (e != canvas.Entity && e.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true }) return;
        var behaviours = e.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is UIElement { IsActiveAndEnabled: true } el) into.Add(el);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], canvas, into);
    }
}
