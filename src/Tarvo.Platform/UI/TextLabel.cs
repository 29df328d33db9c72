namespace Tarvo.Platform.UI;

/// <summary>A text in its rectangle, in the game's font, wrapped at the rectangle's width when <see cref="Wrap"/> is set.</summary>
public sealed class TextLabel : UIElement
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    /// <summary>A dark copy drawn a little below the text, for legibility over the world.</summary>
    public bool Shadow { get; set; }
}
