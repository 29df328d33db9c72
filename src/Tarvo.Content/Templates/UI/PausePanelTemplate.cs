using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Content.Templates.UI;

/// <summary>The pause panel: a dark veil over everything, "PAUSED", and the resume, sound, settings and quit buttons; the settings are a page of it.</summary>
public static class PausePanelTemplate
{
    /// <summary>Above the level's screens.</summary>
    public const int SortOrder = 100;

    public const string TitleName = "Title", ResumeName = "Resume", SoundName = "Sound", SettingsName = "Settings", QuitName = "Quit";

    public static readonly Rgba ButtonColor = Rgba.FromHex("#FFD166"), QuitColor = Rgba.FromHex("#E8ECF2"), ButtonInk = Rgba.FromHex("#1B2233");

    public static readonly Template Template = Template.Create("Pause Panel", root =>
    {
        LevelUiStyle.Canvas(root, SortOrder, hideWhilePaused: false);
        var veil = root.CreateChild("Veil");
        veil.AddBehaviour(UIRect.Stretch());
        veil.AddBehaviour(new Panel { Color = new Rgba(0.05f, 0.07f, 0.12f, 0.78f) });
        var title = LevelUiStyle.Label(root, TitleName, new Vec2(0.5f, 0.68f), Vec2.Zero, new Vec2(1000f, 220f), PausePanel.Title, 130f, LevelUiStyle.Ink);
        var panel = new PausePanel();
        // Space, Enter or the gamepad's A resume, as a tap on the resume button does.
        var resume = MakeButton(root, ResumeName, 0.48f, PausePanel.ResumeText, ButtonColor, isDefault: true);
        resume.OnClick += panel.Resume;
        var sound = MakeButton(root, SoundName, 0.34f, PausePanel.SoundOnText, QuitColor, isDefault: false);
        sound.OnClick += panel.ToggleSound;
        panel.soundLabel = sound.Entity.GetBehaviourInChildren<TextLabel>();
        panel.soundButton = sound;
        var settings = MakeButton(root, SettingsName, 0.20f, PausePanel.SettingsText, QuitColor, isDefault: false);
        settings.OnClick += panel.OpenSettings;
        var quit = MakeButton(root, QuitName, 0.06f, PausePanel.QuitText, QuitColor, isDefault: false);
        quit.OnClick += panel.Quit;
        panel.page = [title.Entity, resume.Entity, sound.Entity, settings.Entity, quit.Entity];
        panel.settings = SettingsPanelTemplate.Build(root, panel);
        root.AddBehaviour(panel);
    });

    /// <summary>A pill button with a bold label, <paramref name="size"/> canvas units (560 x 150 unless told), anchored at the middle of <paramref name="height"/>.</summary>
    internal static Button MakeButton(Entity root, string name, float height, string text, Rgba color, bool isDefault, Vec2 offset = default, Vec2? size = null, float fontSize = 64f)
    {
        var e = root.CreateChild(name);
        var box = size ?? new Vec2(560f, 150f);
        e.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, height), offset, box));
        var button = e.AddBehaviour(new Button { Color = color, CornerRadius = MathF.Min(box.X, box.Y) * 0.5f, IsDefault = isDefault });
        var label = e.CreateChild("Label");
        label.AddBehaviour(UIRect.Stretch());
        label.AddBehaviour(new TextLabel { Text = text, FontSize = fontSize, Color = ButtonInk, Bold = true });
        return button;
    }
}
