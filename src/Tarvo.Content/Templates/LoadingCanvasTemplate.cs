/*
 * Builds the loading screen as a single shared template, whose callback sets up the canvas and its
 * scaling on the root, then adds the background and the label as children.
 */
using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Content.Templates;

/// <summary>The full-screen loading canvas: an opaque panel over everything that swallows taps, with "Loading..." in the middle.</summary>
public static class LoadingCanvasTemplate
{
    public const int SortOrder = 100;

    public static readonly Template Template = Template.Create("LoadingCanvas", root =>
    {
        root.AddBehaviour(new Canvas { SortOrder = SortOrder });
        // A match of 0 scales by width alone: on a screen 540 wide the factor is 0.5, so the
        // 900-wide label takes 450.
        root.AddBehaviour(new CanvasScaler { ReferenceResolution = new Vec2(1080f, 1920f), MatchWidthOrHeight = 0f });
        var panel = root.CreateChild("Background");
        panel.AddBehaviour(UIRect.Stretch());
        panel.AddBehaviour(new Panel { Color = Rgba.FromHex("#2B3A55") });
        // Created after the background, so it draws over the opaque panel.
        var label = root.CreateChild("Label");
        label.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900f, 160f)));
        label.AddBehaviour(new TextLabel { Text = "Loading...", FontSize = 72f, Bold = true, Color = Rgba.FromHex("#F4F1E8") });
    });
}
