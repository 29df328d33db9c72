using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Content.Templates.UI;

/// <summary>The start screen: the level number and a call to tap; the whole screen is the tap target.</summary>
public static class StartScreenTemplate
{
    public const int SortOrder = 10;
    public const string LevelTextName = "Level Text", TapName = "Tap To Start";

    public static readonly Template Template = Template.Create("Start Screen", root =>
    {
        LevelUiStyle.Canvas(root, SortOrder);
        var levelText = LevelUiStyle.Label(root, LevelTextName, new Vec2(0.5f, 0.78f), Vec2.Zero, new Vec2(1000f, 200f), "", 130f, LevelUiStyle.Ink);
        // A dark pill behind the call to tap keeps it legible over the light floor.
        var pill = root.CreateChild("Hint Background");
        pill.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, 0.07f), Vec2.Zero, new Vec2(640f, 130f)));
        pill.AddBehaviour(new Panel { Color = LevelUiStyle.Veil, CornerRadius = 65f, BlocksTaps = false });
        LevelUiStyle.Label(root, "Hint", new Vec2(0.5f, 0.07f), Vec2.Zero, new Vec2(1000f, 120f), "TAP TO START", 64f, LevelUiStyle.Ink);
        var starter = root.AddBehaviour(new LevelStarter { levelText = levelText });
        LevelUiStyle.WholeScreenTap(root, TapName).OnClick += starter.OnClick;
    });
}
