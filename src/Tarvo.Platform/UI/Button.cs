namespace Tarvo.Platform.UI;

/// <summary>
/// A tap target: a press that starts and ends on it raises <see cref="OnClick"/> (once, in the
/// frame the press ends). It draws a rounded background in <see cref="Color"/> (clear for an
/// invisible target, such as a whole-screen "tap to start"), darker while pressed.
/// </summary>
public sealed class Button : UIElement
{
    /// <summary>Raised by a tap; a failing listener is logged and the others still run.</summary>
    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// The screen's default target: Space, Enter and the gamepad's A click it as a tap does,
    /// when it is the topmost default button shown.
    /// </summary>
    public bool IsDefault { get; set; }

    public Rgba Color { get; set; } = new(1f, 1f, 1f, 0.9f);

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; internal set; }

    public override bool BlocksPointer => true;

    /// <summary>Acts as if tapped.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var handlers = OnClick;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action)h)();
            }
            catch (Exception ex)
            {
                Host.Log.Exception(ex, $"A tap handler of button '{Entity.Name}' failed");
            }
        }
    }

    protected internal override void OnDisable() => IsPressed = false;
}
