using Tarvo.Content.Scenes.Demo;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content;

/// <summary>The game's authored content: registers every scene and template under its key.</summary>
public static class TarvoContent
{
    /// <summary>The first scene the program loads.</summary>
    public static readonly AssetKey BootScene = ContentKeys.BootScene;

    /// <summary>Registers the content with a host and applies what it authors for the host's systems.</summary>
    public static void Register(GameHost host)
    {
        host.Content.Register(BootScene, SceneDefinition.Create("Boot", static _ => { }));
        DemoScene.Register(host.Content);
        GameplayContent.Register(host);
    }
}
