using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.Utility;

namespace Tarvo.Content.Templates.UI;

/// <summary>The look shared by the level's screens: a portrait layout scaled to the window.</summary>
internal static class LevelUiStyle
{
    public static readonly Vec2 Reference = new(1080f, 1920f);
    public static readonly Rgba Ink = Rgba.FromHex("#FFFFFF");
    public static readonly Rgba Accent = Rgba.FromHex("#FFD166");
    public static readonly Rgba Veil = new(0.09f, 0.12f, 0.2f, 0.62f);

    /// <summary>Makes <paramref name="root"/> a canvas of the level's screens; those of the level hide under the pause panel.</summary>
    public static void Canvas(Entity root, int sortOrder, bool hideWhilePaused = true)
    {
        root.AddBehaviour(new Canvas { SortOrder = sortOrder, HideWhilePaused = hideWhilePaused });
        root.AddBehaviour(new CanvasScaler { ReferenceResolution = Reference, MatchWidthOrHeight = 0f });
        root.AddBehaviour<CanvasScaleHandler>();
    }

    public static TextLabel Label(Entity parent, string name, Vec2 anchor, Vec2 position, Vec2 size, string text, float fontSize, Rgba color, bool bold = true)
    {
        var e = parent.CreateChild(name);
        e.AddBehaviour(UIRect.Anchored(anchor, position, size));
        return e.AddBehaviour(new TextLabel { Text = text, FontSize = fontSize, Color = color, Bold = bold, Shadow = true });
    }

    /// <summary>An invisible tap target over the whole canvas; Space, Enter and the gamepad's A tap it too.</summary>
    public static Button WholeScreenTap(Entity parent, string name)
    {
        var e = parent.CreateChild(name);
        e.AddBehaviour(UIRect.Stretch());
        return e.AddBehaviour(new Button { Color = Rgba.Clear, CornerRadius = 0f, IsDefault = true });
    }
}
