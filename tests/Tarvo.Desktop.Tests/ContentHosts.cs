using Tarvo.Content;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Tests;

/// <summary>Headless hosts booted with the game's content at the window's size, to follow what a run of the program does.</summary>
internal static class ContentHosts
{
    /// <summary>Boots <paramref name="scene"/>; <paramref name="level"/> is the stored progress the first level is built for;
    /// <paramref name="practice"/> keeps the opponents standing, as <c>--practice</c> does; the screen is the program's default window unless given.</summary>
    public static GameHost Boot(AssetKey scene, int seed = 1, int level = 0, bool practice = false, int width = Cli.DesktopOptions.DefaultWidth, int height = Cli.DesktopOptions.DefaultHeight)
    {
        var host = new GameHost(new GameHostOptions { Seed = seed, Practice = practice });
        TarvoContent.Register(host);
        if (level != 0) host.Store.SetInt(SaveData.LevelSave.Key, level);
        host.Screen.Resize(width, height);
        host.Boot(scene);
        return host;
    }
}
