/*
 * Boots the real game into its level and answers the start screen, the end screen and the pause
 * panel with keys, a gamepad button and pointer taps. The constructor hooks two counters to the
 * static event channels, steps until the level is active, lowers the loading canvas and clears the
 * request count. The tests then feed input, step a few frames so the game can act on it, and read
 * the counters, the host's state or the drawn UI elements. The pause tests create the panel
 * themselves and open it directly.
 */
using Tarvo.Content;
using Tarvo.Content.Templates.UI;
using Tarvo.GameLoop;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;
using Tarvo.UI;
using Tarvo.Utility;

namespace Tarvo.Game.Tests.content;

/// <summary>The real level's screens answered from the keyboard and the gamepad, and the pause panel over them.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class KeyboardAndPauseTests : IDisposable
{
    private readonly GameHost _host;
    /// <summary>
    /// Raised by the static channels through the handlers below, so a test can tell "answered once"
    /// from "answered twice" or "not at all".
    /// </summary>
    private int _requests, _starts;

    public KeyboardAndPauseTests()
    {
        _host = new GameHost(new GameHostOptions { Seed = 5, ContentRoot = TestHosts.ContentRoot, DataDirectory = TestHosts.TempDir() });
        TarvoContent.Register(_host);
        // The channels are static, so these handlers must come off again in Dispose or they would
        // go on counting for later tests. They go on before the boot, which is why its own request
        // has to be cleared below.
        SceneLoadRequestEventChannel.OnInvoke += CountRequest;
        LevelStartEventChannel.OnLevelStart += CountStart;
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _host.Scenes.SceneCount == 2 && _host.Scenes.ActiveScene.Name == "Level", 30));
        _host.Step(1);
        // Under the loading canvas a press requests nothing, as the last step of the first test
        // shows, so it is lowered before any input is sent.
        LoadingCanvasRequestEventChannel.InvokeEvent(false);
        _requests = 0; // the boot's own request of the level
    }

    public void Dispose()
    {
        SceneLoadRequestEventChannel.OnInvoke -= CountRequest;
        LevelStartEventChannel.OnLevelStart -= CountStart;
        _host.Dispose();
    }

    private void CountRequest(SceneLoadRequestEventChannel.SceneLoadData _) => _requests++;
    private void CountStart() => _starts++;

    /// <summary>
    /// The level is the second loaded scene, hence index 1. First throws when no root has the name,
    /// which fails the test at the lookup.
    /// </summary>
    private Entity Root(string name) => _host.Scenes.GetSceneAt(1).RootEntities.First(e => e.Name == name);

    /// <summary>Presses and releases, with the press and the release between the same two frames when <paramref name="quick"/>.</summary>
    private void Press(Key key, bool quick)
    {
        // With quick, down and up are both set before any frame runs, so the game has to notice a
        // key that is already up again. Otherwise the key stays down for three frames. Three more
        // frames follow the release either way.
        Hold(key, true);
        if (!quick) _host.Step(3);
        Hold(key, false);
        _host.Step(3);
    }

    private void Hold(Key key, bool down)
    {
        // Key.None stands for the gamepad's button in the test data; the stick is held at zero so
        // that only the button speaks.
        if (key == Key.None) _host.Input.SetGamepad(true, Vec2.Zero, down);
        else _host.Input.SetKey(key, down);
    }

    [Theory]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.None, false)] // the gamepad's A
    public void Space_Enter_and_the_gamepads_A_start_the_level_and_continue_on_the_end_screen(Key key, bool quick)
    {
        var start = Root(StartScreenTemplate.Template.Name);
        Press(key, quick);
        Assert.Equal(1, _starts);
        Assert.False(start.ActiveSelf);
        Press(key, quick);
        Assert.Equal(0, _requests); // nothing to answer during play

        // Raised by hand, so the end screen comes up without playing the level through.
        LevelEndEventChannel.InvokeEvent(false);
        Press(key, quick);
        Assert.Equal(1, _requests);
        Press(key, quick);          // under the loading canvas
        Assert.Equal(1, _requests);
    }

    [Fact]
    public void The_pause_panel_stops_game_time_hides_the_screens_under_it_and_resumes_from_its_button_or_a_key()
    {
        // The panel is not looked up in the level: the test makes its own from the template.
        var root = _host.Instantiate(_host.Content.GetTemplate(ContentKeys.PausePanel));
        _host.Scenes.KeepAcrossLoads(root);
        var panel = root.GetBehaviour<PausePanel>()!;
        Assert.False(panel.IsShown);

        panel.Show();
        Press(Key.Space, quick: true);  // resumes: the start screen under the veil hears nothing
        Assert.Equal(0, _starts);
        Assert.False(panel.IsShown);
        Assert.False(_host.Paused);

        panel.Show();
        // Read after Show, so the exact comparison below means that thirty paused frames add
        // nothing at all to game time.
        float time = _host.Time.Time;
        _host.Step(30);
        Assert.Equal(time, _host.Time.Time);
        Assert.Equal(PausePanel.Title, root.Find(PausePanelTemplate.TitleName)!.GetBehaviour<Platform.UI.TextLabel>()!.Text);
        // A tap beside the buttons lands on the veil, not on the start screen.
        var beside = new Vec2(_host.Screen.Width / 2f, _host.Screen.Height * 0.9f);
        // Down and up before the next frame make one tap. At nine tenths of the height it misses
        // the buttons, so neither the level starts nor the panel closes.
        _host.Input.SetPointer(beside, true);
        _host.Input.SetPointer(beside, false);
        _host.Step(3);
        Assert.Equal(0, _starts);
        Assert.True(panel.IsShown);

        var resume = root.Find(PausePanelTemplate.ResumeName)!.GetBehaviour<Platform.UI.Button>()!.ScreenRect.Center;
        _host.Input.SetPointer(resume, true);
        _host.Input.SetPointer(resume, false);
        _host.Step(3);
        Assert.False(panel.IsShown);
        Assert.True(_host.Time.Time > time);

        // The sound button mutes and unmutes, keeps the choice, and says which it is.
        panel.Show();
        var sound = root.Find(PausePanelTemplate.SoundName)!;
        var soundLabel = sound.GetBehaviourInChildren<Platform.UI.TextLabel>()!;
        Assert.Equal(PausePanel.SoundOnText, soundLabel.Text);
        var soundAt = sound.GetBehaviour<Platform.UI.Button>()!.ScreenRect.Center;
        _host.Input.SetPointer(soundAt, true);
        _host.Input.SetPointer(soundAt, false);
        _host.Step(3);
        Assert.True(_host.Sound.Muted);
        Assert.Equal(PausePanel.SoundOffText, soundLabel.Text);
        // The choice is stored as 1 for muted, not only held in the running sound service.
        Assert.Equal(1, _host.Store.GetInt(Platform.Services.Sound.MutedKey));
        // No frame is stepped before the label is read, so it must follow a mute made elsewhere at
        // once, not only a click on its own button.
        _host.Sound.ToggleMute();   // as M does
        Assert.Equal(PausePanel.SoundOnText, soundLabel.Text);
        Assert.True(panel.IsShown);

        var quit = root.Find(PausePanelTemplate.QuitName)!.GetBehaviour<Platform.UI.Button>()!.ScreenRect.Center;
        _host.Input.SetPointer(quit, true);
        _host.Input.SetPointer(quit, false);
        _host.Step(3);
        // Quitting only raises a flag on the host, which lets the test go on and read it.
        Assert.True(_host.QuitRequested);
    }

    [Fact]
    public void Paused_the_level_screens_text_is_hidden_and_without_a_sound_device_the_sound_button_says_so_and_takes_no_tap()
    {
        var root = _host.Instantiate(_host.Content.GetTemplate(ContentKeys.PausePanel));
        _host.Scenes.KeepAcrossLoads(root);
        var panel = root.GetBehaviour<PausePanel>()!;
        var startText = Root(StartScreenTemplate.Template.Name).Find(StartScreenTemplate.LevelTextName)!.GetBehaviour<Platform.UI.TextLabel>()!;
        // Seen before the pause, so that its absence afterwards can only come from the panel.
        Assert.Contains(startText, _host.UI.CollectElements());

        // Set before Show, so the label and the button must be right from the first showing.
        _host.Sound.DeviceMissing = true;                 // as the window finds when it opens the sound
        panel.Show();
        Assert.DoesNotContain(startText, _host.UI.CollectElements());
        var sound = root.Find(PausePanelTemplate.SoundName)!;
        Assert.Equal(PausePanel.NoDeviceText, sound.GetBehaviourInChildren<Platform.UI.TextLabel>()!.Text);
        var button = sound.GetBehaviour<Platform.UI.Button>()!;
        Assert.False(button.Interactable);
        var at = button.ScreenRect.Center;
        // The tap lands on the middle of the disabled button: the sound stays unmuted and the
        // panel stays open.
        _host.Input.SetPointer(at, true);
        _host.Input.SetPointer(at, false);
        _host.Step(3);
        Assert.False(_host.Sound.Muted);
        Assert.True(panel.IsShown);

        panel.Resume();
        Assert.Contains(startText, _host.UI.CollectElements());
    }
}
