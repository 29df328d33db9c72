using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.UI;

/// <summary>
/// The pause panel: hidden until the game is paused, it stands over every screen while game time
/// stands still, and offers to resume or to quit. It lives across level loads.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public const string Title = "PAUSED", ResumeText = "RESUME", QuitText = "QUIT";
    public const string SoundOnText = "SOUND: ON", SoundOffText = "SOUND: OFF", NoDeviceText = "NO SOUND DEVICE";

    /// <summary>The label of the sound button, which tells whether sound is on.</summary>
    public TextLabel? soundLabel;

    /// <summary>The sound button; it cannot be tapped when there is no device to hear sound on.</summary>
    public Button? soundButton;

    /// <summary>The panel is shown and the game paused.</summary>
    public bool IsShown => Entity.ActiveSelf;

    protected override void OnCreate()
    {
        Host.Sound.MutedChanged += ShowSound;
        ShowSound(Host.Sound.Muted);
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
        Entity.SetActive(false);
        Host.Paused = false;
    }

    public void Toggle()
    {
        if (IsShown) Resume();
        else Show();
    }

    /// <summary>Asks the program to close. Bound to the quit button.</summary>
    public void Quit()
    {
        Host.Haptics.Light();
        Host.RequestQuit();
    }
}
