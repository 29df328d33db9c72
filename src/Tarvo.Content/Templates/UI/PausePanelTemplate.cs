using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Content.Templates.UI;

/// <summary>The pause panel: a dark veil over everything, "PAUSED", and the resume and quit buttons.</summary>
public static class PausePanelTemplate
{
    /// <summary>Above the level's screens.</summary>
    public const int SortOrder = 100;

    public const string TitleName = "Title", ResumeName = "Resume", SoundName = "Sound", QuitName = "Quit";

    public static readonly Rgba ButtonColor = Rgba.FromHex("#FFD166"), QuitColor = Rgba.FromHex("#E8ECF2"), ButtonInk = Rgba.FromHex("#1B2233");

    public static readonly Template Template = Template.Create("Pause Panel", root =>
    {
        LevelUiStyle.Canvas(root, SortOrder, hideWhilePaused: false);
        var veil = root.CreateChild("Veil");
        veil.AddBehaviour(UIRect.Stretch());
        veil.AddBehaviour(new Panel { Color = new Rgba(0.05f, 0.07f, 0.12f, 0.78f) });
        LevelUiStyle.Label(root, TitleName, new Vec2(0.5f, 0.68f), Vec2.Zero, new Vec2(1000f, 220f), PausePanel.Title, 130f, LevelUiStyle.Ink);
        var panel = root.AddBehaviour(new PausePanel());
        // Space, Enter or the gamepad's A resume, as a tap on the resume button does.
        MakeButton(root, ResumeName, 0.48f, PausePanel.ResumeText, ButtonColor, isDefault: true).OnClick += panel.Resume;
        var sound = MakeButton(root, SoundName, 0.34f, PausePanel.SoundOnText, QuitColor, isDefault: false);
        sound.OnClick += panel.ToggleSound;
        panel.soundLabel = sound.Entity.GetBehaviourInChildren<TextLabel>();
        panel.soundButton = sound;
        MakeButton(root, QuitName, 0.20f, PausePanel.QuitText, QuitColor, isDefault: false).OnClick += panel.Quit;
    });

    private static Button MakeButton(Entity root, string name, float height, string text, Rgba color, bool isDefault)
    {
        var e = root.CreateChild(name);
        e.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, height), Vec2.Zero, new Vec2(560f, 150f)));
        var button = e.AddBehaviour(new Button { Color = color, CornerRadius = 75f, IsDefault = isDefault });
        var label = e.CreateChild("Label");
        label.AddBehaviour(UIRect.Stretch());
        label.AddBehaviour(new TextLabel { Text = text, FontSize = 64f, Color = ButtonInk, Bold = true });
        return button;
    }
}
