/*
 * Builds the settings page as a child of the pause panel's canvas and returns the SettingsPanel
 * behind it. Build creates that object first, hooks the buttons' clicks to it, hands it the labels
 * and the button it keeps, and attaches it to the page at the end. The back button alone answers
 * to the pause panel, whose own template stores the returned object, so that panel holds both ends
 * of opening and closing.
 */
using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Content.Templates.UI;

/// <summary>
/// The settings page of the pause panel: "SETTINGS", the sound and music volumes with their minus
/// and plus buttons and the mute beside both, fullscreen, the window's size, the controls, the
/// reset button and the way back.
/// </summary>
public static class SettingsPanelTemplate
{
    /// <summary>
    /// The page and the button that opens it are siblings under one root, hence "Settings Page"
    /// beside the button's "Settings": a lookup by name can tell them apart.
    /// </summary>
    public const string Name = "Settings Page", TitleName = "Title", SoundDownName = "Sound Down", SoundUpName = "Sound Up",
        MusicDownName = "Music Down", MusicUpName = "Music Up", MuteName = "Mute", FullscreenName = "Fullscreen",
        WindowName = "Window Size", ControlsName = "Controls", ResetName = "Reset", BackName = "Back";

    /// <summary>
    /// Heights as fractions of the canvas. At the reference height of 1920 the rows lie 0.075 x
    /// 1920 = 144 units apart, which leaves 24 between buttons 120 high.
    /// </summary>
    private const float SoundRow = 0.77f, MusicRow = 0.695f;

    /// <summary>Builds the page under <paramref name="root"/>, the pause panel's canvas; hidden until asked for.</summary>
    public static SettingsPanel Build(Entity root, PausePanel pause)
    {
        var page = root.CreateChild(Name);
        page.AddBehaviour(UIRect.Stretch());
        var settings = new SettingsPanel();
        LevelUiStyle.Label(page, TitleName, new Vec2(0.5f, 0.87f), Vec2.Zero, new Vec2(1000f, 160f), SettingsPanel.Title, 100f, LevelUiStyle.Ink);

        var small = new Vec2(120f, 120f);
        var light = PausePanelTemplate.QuitColor;
        Button(page, SoundDownName, SoundRow, "-", light, new Vec2(-400f, 0f), small, 80f).OnClick += settings.SoundDown;
        // Starts blank: the panel keeps the label, and the level is its to write.
        settings.soundText = LevelUiStyle.Label(page, "Sound Level", new Vec2(0.5f, SoundRow), new Vec2(-150f, 0f), new Vec2(380f, 120f), "", 56f, LevelUiStyle.Ink);
        Button(page, SoundUpName, SoundRow, "+", light, new Vec2(100f, 0f), small, 80f).OnClick += settings.SoundUp;
        Button(page, MusicDownName, MusicRow, "-", light, new Vec2(-400f, 0f), small, 80f).OnClick += settings.MusicDown;
        settings.musicText = LevelUiStyle.Label(page, "Music Level", new Vec2(0.5f, MusicRow), new Vec2(-150f, 0f), new Vec2(380f, 120f), "", 56f, LevelUiStyle.Ink);
        Button(page, MusicUpName, MusicRow, "+", light, new Vec2(100f, 0f), small, 80f).OnClick += settings.MusicUp;
        // Beside both volumes: the mute silences them together.
        var mute = Button(page, MuteName, (SoundRow + MusicRow) * 0.5f, SettingsPanel.MuteText, light, new Vec2(330f, 0f), new Vec2(260f, 250f), 56f);
        mute.OnClick += settings.ToggleMute;
        settings.muteText = LabelOf(mute);

        var fullscreen = Button(page, FullscreenName, 0.595f, SettingsPanel.FullscreenOffText, light, Vec2.Zero, new Vec2(760f, 130f), 56f);
        fullscreen.OnClick += settings.ToggleFullscreen;
        settings.fullscreenText = LabelOf(fullscreen);
        var window = Button(page, WindowName, 0.51f, "", light, Vec2.Zero, new Vec2(760f, 130f), 56f);
        window.OnClick += settings.NextSize;
        settings.windowText = LabelOf(window);
        settings.windowButton = window;

        var controls = page.CreateChild(ControlsName);
        controls.AddBehaviour(UIRect.Anchored(new Vec2(0.5f, 0.34f), Vec2.Zero, new Vec2(980f, 420f)));
        controls.AddBehaviour(new TextLabel { Text = string.Join("\n", SettingsPanel.Controls), FontSize = 38f, Color = LevelUiStyle.Ink, Shadow = true });

        Button(page, ResetName, 0.18f, SettingsPanel.ResetText, light, Vec2.Zero, new Vec2(760f, 130f), 56f).OnClick += settings.ResetToDefaults;
        // Space, Enter or the gamepad's A go back, as Esc does.
        Button(page, BackName, 0.085f, SettingsPanel.BackText, PausePanelTemplate.ButtonColor, Vec2.Zero, new Vec2(560f, 130f), 64f, isDefault: true).OnClick += pause.CloseSettings;
        // Attached only now, with its label and button fields filled, so nothing run on attaching
        // can find them unset.
        page.AddBehaviour(settings);
        return settings;
    }

    /// <summary>
    /// Goes through the pause panel's button maker so both pages share one look; offset, size and
    /// font size have no defaults here.
    /// </summary>
    private static Button Button(Entity page, string name, float height, string text, Rgba color, Vec2 offset, Vec2 size, float fontSize, bool isDefault = false) =>
        PausePanelTemplate.MakeButton(page, name, height, text, color, isDefault, offset, size, fontSize);

    /// <summary>
    /// Relies on MakeButton having put a TextLabel in a child of the button; for a button without
    /// one, the ! would let a null through.
    /// </summary>
    private static TextLabel LabelOf(Button button) => button.Entity.GetBehaviourInChildren<TextLabel>()!;
}
