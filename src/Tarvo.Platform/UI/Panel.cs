namespace Tarvo.Platform.UI;

/// <summary>A filled rectangle, optionally with rounded corners; by default it stops taps from reaching what lies under it.</summary>
public sealed class Panel : UIElement
{
    public Rgba Color { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    public bool BlocksTaps { get; set; } = true;

    public override bool BlocksPointer => BlocksTaps;
}
