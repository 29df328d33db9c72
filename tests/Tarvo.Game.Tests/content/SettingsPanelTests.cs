/*
 * Taps through the settings page by pointer at the buttons' screen positions, and checks the
 * labels, the running host's sound and window, and the stored values. Start boots a host on a data
 * folder that stays the same for the whole test, so disposing one host and starting another acts
 * as a restart of the game with its save. Start also replaces the root and panel fields that Page,
 * Text and Tap read through, so these helpers act on the newest host.
 */
using Tarvo.Content;
using Tarvo.Content.Templates.UI;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;
using Tarvo.Platform.UI;
using Tarvo.SceneManagement;
using Tarvo.UI;

namespace Tarvo.Game.Tests.content;

/// <summary>The settings page of the pause panel, tapped as a player would: every choice kept in the save, read back, and reset.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    private readonly string _dir = TestHosts.TempDir();
    private GameHost _host;
    private Entity _root = null!;
    private PausePanel _panel = null!;

    public SettingsPanelTests() => _host = Start();

    public void Dispose() => _host.Dispose();

    private GameHost Start()
    {
        var host = new GameHost(new GameHostOptions { Seed = 5, ContentRoot = TestHosts.ContentRoot, DataDirectory = _dir });
        TarvoContent.Register(host);
        host.Boot(ContentKeys.BootScene);
        Assert.True(host.StepUntil(() => host.Scenes.SceneCount == 2 && host.Scenes.ActiveScene.Name == "Level", 30));
        host.Step(1);
        // Raises the hide request directly instead of waiting for the loading to do it, so the
        // canvas is hidden before the panel is tapped.
        LoadingCanvasRequestEventChannel.InvokeEvent(false);
        _root = host.Instantiate(host.Content.GetTemplate(ContentKeys.PausePanel));
        host.Scenes.KeepAcrossLoads(_root);
        _panel = _root.GetBehaviour<PausePanel>()!;
        return host;
    }

    private Entity Page => _root.Find(SettingsPanelTemplate.Name)!;

    /// <summary>
    /// Searches below the named entity as well, so a button's name gives the caption on it.
    /// </summary>
    private string Text(string name) => Page.Find(name)!.GetBehaviourInChildren<TextLabel>()!.Text;

    private void Tap(string name, int times = 1)
    {
        // Read once before the loop, so repeated taps land on the same point; the button has to be
        // under the settings page.
        var at = Page.Find(name)!.GetBehaviour<Button>()!.ScreenRect.Center;
        for (int i = 0; i < times; i++)
        {
            _host.Input.SetPointer(at, true);
            _host.Input.SetPointer(at, false);
            _host.Step(2);
        }
    }

    [Fact]
    public void From_the_pause_panel_every_choice_is_kept_read_back_on_the_next_start_and_reset_by_its_button()
    {
        _panel.Show();
        // This button belongs to the pause page, outside Page, so Tap can't find it and the press
        // is made by hand.
        var settingsButton = _root.Find(PausePanelTemplate.SettingsName)!.GetBehaviour<Button>()!.ScreenRect.Center;
        _host.Input.SetPointer(settingsButton, true);
        _host.Input.SetPointer(settingsButton, false);
        _host.Step(2);
        Assert.True(_panel.SettingsShown);
        Assert.False(_root.Find(PausePanelTemplate.ResumeName)!.ActiveSelf);   // one page at a time
        Assert.Equal("SOUND 100%", Text("Sound Level"));

        Tap(SettingsPanelTemplate.SoundDownName, 3);
        // Each tap takes 10 points, so ten reach 0 and two more change nothing; the single tap up
        // then gives 10%.
        Tap(SettingsPanelTemplate.MusicDownName, 12);                        // stops at 0%
        Tap(SettingsPanelTemplate.MusicUpName);
        Tap(SettingsPanelTemplate.MuteName);
        // Has to come before fullscreen is switched on, which disables the size button.
        Tap(SettingsPanelTemplate.WindowName);
        Tap(SettingsPanelTemplate.FullscreenName);
        Assert.Equal(("SOUND 70%", "MUSIC 10%", SettingsPanel.MutedText, SettingsPanel.FullscreenOnText), (Text("Sound Level"), Text("Music Level"), Text(SettingsPanelTemplate.MuteName), Text(SettingsPanelTemplate.FullscreenName)));
        Assert.Equal("WINDOW: 1600 x 900", Text(SettingsPanelTemplate.WindowName));
        Assert.False(Page.Find(SettingsPanelTemplate.WindowName)!.GetBehaviour<Button>()!.Interactable);   // no size while fullscreen
        Assert.Contains(SettingsPanel.Controls, line => line.Contains("F11"));

        // Esc (the pause toggle) goes back to the pause page; the game stays paused.
        _panel.Toggle();
        Assert.False(_panel.SettingsShown);
        Assert.True(_panel.IsShown && _host.Paused);

        // The second host shares only the data folder with the first, so the values checked next
        // come from the save.
        _host.Dispose();
        _host = Start();
        Assert.Equal((70, 10, true), (_host.Sound.VolumePercent, _host.Sound.MusicVolumePercent, _host.Sound.Muted));
        Assert.Equal((true, (1600, 900)), (_host.Window.Fullscreen, _host.Window.Size));

        // Tab on the start screen: the settings at once, and back to the game from them.
        _panel.ShowSettings();
        Assert.True(_panel.SettingsShown && _host.Paused);
        Assert.Equal("SOUND 70%", Text("Sound Level"));
        Tap(SettingsPanelTemplate.ResetName);
        Assert.Equal(("SOUND 100%", "MUSIC 100%", SettingsPanel.MuteText, SettingsPanel.FullscreenOffText, "WINDOW: 1280 x 720"),
            (Text("Sound Level"), Text("Music Level"), Text(SettingsPanelTemplate.MuteName), Text(SettingsPanelTemplate.FullscreenName), Text(SettingsPanelTemplate.WindowName)));
        // Opened directly by ShowSettings, the page has no pause page to return to, so going back
        // closes the panel and resumes the game.
        Tap(SettingsPanelTemplate.BackName);
        Assert.False(_panel.IsShown || _host.Paused);

        // A fresh store reads the file itself, so this checks what was written and not what the
        // host holds in memory.
        var store = new PersistentStore(new Log(), Path.Combine(_dir, PersistentStore.FileName));
        Assert.Equal((100, 100, 0, false), (store.GetInt(Sound.VolumeKey), store.GetInt(Sound.MusicVolumeKey), store.GetInt(Sound.MutedKey), store.HasKey(WindowSettings.FullscreenKey)));
    }
}
