using Tarvo.Content;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;

namespace Tarvo.Game.Tests.Content;

/// <summary>
/// A headless host with all the game's content and a data folder of its own, not yet booted, that
/// notes the frame the loading canvas last hid (a level scene has loaded and shows). Tests using it
/// join <see cref="ProcessWideCollection"/>.
/// </summary>
internal sealed class SandboxGame : IDisposable
{
    public SandboxGame(int seed = 9)
    {
        Host = new GameHost(new GameHostOptions { Seed = seed, ContentRoot = TestHosts.ContentRoot, DataDirectory = TestHosts.TempDir() });
        TarvoContent.Register(Host);
        LoadingCanvasRequestEventChannel.OnInvoke += OnCanvas;
    }

    public GameHost Host { get; }

    /// <summary>The frame the loading canvas last hid, or -1 until it has; set it back to -1 to wait for the next.</summary>
    public int CanvasHiddenAt { get; set; } = -1;

    /// <summary>The level scene, beside the persistent one.</summary>
    public Scene Level => Host.Scenes.GetSceneAt(1);

    public void Dispose()
    {
        LoadingCanvasRequestEventChannel.OnInvoke -= OnCanvas;
        Host.Dispose();
    }

    private void OnCanvas(bool shown)
    {
        if (!shown) CanvasHiddenAt = Host.Time.FrameCount;
    }
}
