using Tarvo.Content;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Input;
using Tarvo.SceneManagement;

namespace Tarvo.Desktop.Tests;

[Collection(GameCollection.Name)]
public class PauseControlTests
{
    [Fact]
    public void Minimizing_pauses_a_window_that_never_had_the_focus_and_counts_as_leaving_once()
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene);
        var pause = new PauseControl(host);
        host.Step(5);

        // No window manager gave the focus, and minimizing is leaving all the same.
        var left = new List<bool>();
        foreach (var (focused, minimized) in new[] { (false, false), (false, true), (false, true), (true, false) })
        {
            left.Add(pause.Focus(focused, minimized));
            host.Step(1);
        }
        Assert.Equal([false, true, false, false], left);
        Assert.True(pause.IsPaused && host.Paused);

        // Focused, then the focus goes and the window is minimized: one leaving, not two.
        Assert.True(pause.Focus(false, false));
        Assert.False(pause.Focus(false, true));
    }

    [Fact]
    public void Esc_toggles_the_pause_and_losing_the_focus_pauses_only_a_window_that_had_it()
    {
        using var host = ContentHosts.Boot(TarvoContent.BootScene);
        var pause = new PauseControl(host);
        host.Step(5);

        // A display without a window manager never gives the focus: that is no reason to pause.
        for (int i = 0; i < 3; i++)
        {
            pause.Focus(false);
            host.Step(1);
        }
        Assert.False(pause.IsPaused || host.Paused);

        host.Input.SetKey(Key.Escape, true);
        host.Input.SetKey(Key.Escape, false);
        host.Step(1);
        pause.AfterFrame();
        Assert.True(pause.IsPaused && host.Paused);
        host.Step(1);
        pause.AfterFrame();
        Assert.True(pause.IsPaused, "the key's release does not resume");
        host.Input.SetKey(Key.Escape, true);
        host.Step(1);
        pause.AfterFrame();
        host.Input.SetKey(Key.Escape, false);
        Assert.False(pause.IsPaused || host.Paused);

        // Focus, then losing it: paused, and a key held at that moment is let go.
        pause.Focus(true);
        host.Input.SetKey(Key.W, true);
        host.Step(2);
        pause.Focus(false);
        host.Step(2);
        Assert.True(pause.IsPaused && host.Paused);
        Assert.False(host.Input.GetKey(Key.W));
        // Coming back does not resume by itself.
        pause.Focus(true);
        host.Step(2);
        Assert.True(pause.IsPaused);

        // The panel lives across the next level's load.
        host.Input.SetKey(Key.Escape, false);
        host.Step(1);
        host.Input.SetKey(Key.Escape, true);
        host.Step(1);
        pause.AfterFrame();
        host.Input.SetKey(Key.Escape, false);
        Assert.False(host.Paused);
        var level = host.Scenes.GetSceneAt(1);
        SceneLoadRequestEventChannel.InvokeEvent(new SceneLoadRequestEventChannel.SceneLoadData { SceneKey = ContentKeys.LevelScene, unloadCurrent = true, activateLoadingCanvas = true });
        Assert.True(host.StepUntil(() => host.Scenes.SceneCount == 2 && host.Scenes.GetSceneAt(1) != level, 60));
        host.Step(1);
        host.Input.SetKey(Key.Escape, true);
        host.Step(1);
        pause.AfterFrame();
        Assert.True(host.Paused);
    }
}
