using Tarvo.Platform;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Content.Templates.UI;

/// <summary>
/// The end screen: a veil over the level, the outcome (with the reason beneath it after a loss) and
/// the call to tap; the whole screen is the tap target. The texts stand above and below the middle,
/// where the camera keeps the winner.
/// </summary>
public static class EndScreenTemplate
{
    public const int SortOrder = 20;
    public const string HeadlineName = "Headline", ReasonName = "Reason", CallToActionName = "Call To Action", TapName = "Tap To Continue";

    public static Template Create(AssetKey levelScene) => Template.Create("End Screen", root =>
    {
        LevelUiStyle.Canvas(root, SortOrder);
        var veil = root.CreateChild("Veil");
        veil.AddBehaviour(UIRect.Stretch());
        veil.AddBehaviour(new Panel { Color = LevelUiStyle.Veil });
        var wow = LevelUiStyle.Label(root, HeadlineName, new Vec2(0.5f, 0.8f), Vec2.Zero, new Vec2(1000f, 260f), "", 110f, LevelUiStyle.Accent);
        var reason = LevelUiStyle.Label(root, ReasonName, new Vec2(0.5f, 0.69f), Vec2.Zero, new Vec2(1000f, 110f), "", 64f, LevelUiStyle.Ink);
        var cta = LevelUiStyle.Label(root, CallToActionName, new Vec2(0.5f, 0.2f), Vec2.Zero, new Vec2(1000f, 140f), "", 64f, LevelUiStyle.Ink);
        var end = root.AddBehaviour(new EndUIInitializer { sceneReference = levelScene, wowText = wow, newLevelButton = cta, reasonText = reason });
        LevelUiStyle.WholeScreenTap(root, TapName).OnClick += end.RequestScene;
    });
}
