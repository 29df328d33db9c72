using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.UI;

/// <summary>
/// The pause panel: hidden until the game is paused, it stands over every screen while game time
/// stands still, and offers to resume, to turn the sound off, the settings, or to quit. It lives
/// across level loads. Its settings page opens from its settings button, or straight from play
/// with Tab (the gamepad's Start); leaving a page opened that way goes back to the game.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public const string Title = "PAUSED", ResumeText = "RESUME", QuitText = "QUIT", SettingsText = "SETTINGS";
    public const string SoundOnText = "SOUND: ON", SoundOffText = "SOUND: OFF", NoDeviceText = "NO SOUND DEVICE";

    /// <summary>The label of the sound button, which tells whether sound is on.</summary>
    public TextLabel? soundLabel;

    /// <summary>The sound button; it cannot be tapped when there is no device to hear sound on.</summary>
    public Button? soundButton;

    /// <summary>The pause page: its title and buttons, hidden while the settings show.</summary>
    public Entity[] page = [];

    public SettingsPanel? settings;

    private bool _settingsOnly;

    /// <summary>The panel is shown and the game paused.</summary>
    public bool IsShown => Entity.ActiveSelf;

    /// <summary>The settings page is up.</summary>
    public bool SettingsShown => IsShown && settings is { IsShown: true };

    protected override void OnCreate()
    {
        Host.Sound.MutedChanged += ShowSound;
        ShowSound(Host.Sound.Muted);
        settings?.Entity.SetActive(false);
        Entity.SetActive(false);
    }

    protected override void OnDestroy() => Host.Sound.MutedChanged -= ShowSound;

    /// <summary>Turns the sound off or on, and keeps the choice. Bound to the sound button.</summary>
    public void ToggleSound()
    {
        Host.Haptics.Light();
        Host.Sound.ToggleMute();
    }

    private void ShowSound(bool muted)
    {
        bool none = Host.Sound.DeviceMissing;
        if (soundLabel is not null) soundLabel.Text = none ? NoDeviceText : muted ? SoundOffText : SoundOnText;
        if (soundButton is not null) soundButton.Interactable = !none;
    }

    /// <summary>Pauses the game and shows the panel.</summary>
    public void Show()
    {
        // The device is looked for after the panel is made: say what it found.
        ShowSound(Host.Sound.Muted);
        Host.Paused = true;
        Entity.SetActive(true);
    }

    /// <summary>Hides the panel and lets game time run again. Bound to the resume button.</summary>
    public void Resume()
    {
        ShowPage(settingsUp: false);
        _settingsOnly = false;
        Entity.SetActive(false);
        Host.Paused = false;
    }

    /// <summary>Esc: out of the settings, else pauses or resumes.</summary>
    public void Toggle()
    {
        if (SettingsShown) CloseSettings();
        else if (IsShown) Resume();
        else Show();
    }

    /// <summary>The settings page, from the pause page. Bound to the settings button.</summary>
    public void OpenSettings()
    {
        Host.Haptics.Light();
        ShowPage(settingsUp: true);
    }

    /// <summary>Tab: the settings at once, pausing the game; leaving them resumes it.</summary>
    public void ShowSettings()
    {
        if (SettingsShown) return;
        _settingsOnly = !IsShown;
        if (!IsShown) Show();
        ShowPage(settingsUp: true);
    }

    /// <summary>Leaves the settings: back to the pause page, or to the game when they were opened from it. Bound to the back button.</summary>
    public void CloseSettings()
    {
        if (_settingsOnly) Resume();
        else ShowPage(settingsUp: false);
    }

    private void ShowPage(bool settingsUp)
    {
        if (settings is null) return;
        if (settingsUp) settings.Refresh();
        settings.Entity.SetActive(settingsUp);
        foreach (var e in page) e.SetActive(!settingsUp);
    }

    /// <summary>Asks the program to close. Bound to the quit button.</summary>
    public void Quit()
    {
        Host.Haptics.Light();
        Host.RequestQuit();
    }
}
