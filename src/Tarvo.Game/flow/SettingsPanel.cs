using System.Globalization;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.UI;

/// <summary>
/// The settings, a page of the pause panel: the sound's and the music's volumes in steps of 10%
/// with the mute beside them, fullscreen, the window's size, the controls as a list, and a button
/// that puts every choice back to its default. Every choice is kept in the save as it is made (by
/// the sound and window services) and read back on the next start.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string Title = "SETTINGS", BackText = "BACK", ResetText = "RESET TO DEFAULTS";
    public const string SoundFormat = "SOUND {0}%", MusicFormat = "MUSIC {0}%", MuteText = "MUTE", MutedText = "MUTED";
    public const string FullscreenOnText = "FULLSCREEN: ON", FullscreenOffText = "FULLSCREEN: OFF", WindowFormat = "WINDOW: {0} x {1}";

    /// <summary>A volume button's step, percent.</summary>
    public const int Step = 10;

    /// <summary>The controls, a line each.</summary>
    public static readonly string[] Controls =
    [
        "Move: WASD or the arrow keys, press and drag the mouse, or a gamepad's left stick",
        "Place or throw a piece: release the mouse button, Space, or the gamepad's A",
        "Pause: Esc     Mute: M     Fullscreen: F11",
        "Settings: Tab or the gamepad's Start     Frame times: F3",
    ];

    public TextLabel? soundText, musicText, muteText, fullscreenText, windowText;

    /// <summary>The window's size cannot be chosen while fullscreen.</summary>
    public Button? windowButton;

    public bool IsShown => Entity.ActiveSelf;

    protected override void OnCreate()
    {
        Host.Sound.MutedChanged += OnMuted;
        Host.Sound.VolumeChanged += Refresh;
        Host.Window.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        Host.Sound.MutedChanged -= OnMuted;
        Host.Sound.VolumeChanged -= Refresh;
        Host.Window.Changed -= Refresh;
    }

    private void OnMuted(bool muted) => Refresh();

    public void SoundDown() => Tapped(() => Host.Sound.SetVolume(Host.Sound.VolumePercent - Step));

    public void SoundUp() => Tapped(() => Host.Sound.SetVolume(Host.Sound.VolumePercent + Step));

    public void MusicDown() => Tapped(() => Host.Sound.SetMusicVolume(Host.Sound.MusicVolumePercent - Step));

    public void MusicUp() => Tapped(() => Host.Sound.SetMusicVolume(Host.Sound.MusicVolumePercent + Step));

    public void ToggleMute() => Tapped(Host.Sound.ToggleMute);

    public void ToggleFullscreen() => Tapped(Host.Window.ToggleFullscreen);

    public void NextSize() => Tapped(() => Host.Window.SetSize(Host.Window.SizeIndex + 1));

    /// <summary>Every setting back to its default: full volumes, sound on, a window of the default size.</summary>
    public void ResetToDefaults() => Tapped(() =>
    {
        Host.Sound.SetVolume(Platform.Services.Sound.DefaultVolumePercent);
        Host.Sound.SetMusicVolume(Platform.Services.Sound.DefaultVolumePercent);
        Host.Sound.SetMuted(false);
        Host.Window.Reset();
    });

    private void Tapped(Action change)
    {
        Host.Haptics.Light();
        change();
        Refresh();
    }

    /// <summary>Shows the settings as they stand now.</summary>
    public void Refresh()
    {
        var sound = Host.Sound;
        var window = Host.Window;
        Set(soundText, string.Format(CultureInfo.InvariantCulture, SoundFormat, sound.VolumePercent));
        Set(musicText, string.Format(CultureInfo.InvariantCulture, MusicFormat, sound.MusicVolumePercent));
        Set(muteText, sound.Muted ? MutedText : MuteText);
        Set(fullscreenText, window.Fullscreen ? FullscreenOnText : FullscreenOffText);
        Set(windowText, string.Format(CultureInfo.InvariantCulture, WindowFormat, window.Size.Width, window.Size.Height));
        if (windowButton is not null) windowButton.Interactable = !window.Fullscreen;
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }
}
