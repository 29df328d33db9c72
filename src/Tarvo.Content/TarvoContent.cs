using Tarvo.Content.Scenes.Demo;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content;

/// <summary>The game's authored content: registers every scene and template under its key.</summary>
public static class TarvoContent
{
    /// <summary>The first scene the program loads.</summary>
    public static readonly AssetKey BootScene = "Scenes/Boot";

    public static void Register(ContentRegistry registry)
    {
        registry.Register(BootScene, SceneDefinition.Create("Boot", static _ => { }));
        DemoScene.Register(registry);
    }
}
