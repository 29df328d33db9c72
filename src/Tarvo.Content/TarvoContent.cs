using Tarvo.Content.Scenes.Demo;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;

namespace Tarvo.Content;

/// <summary>The game's authored content: registers every scene and template under its key.</summary>
public static class TarvoContent
{
    /// <summary>The first scene the program loads.</summary>
    public static readonly AssetKey BootScene = ContentKeys.BootScene;

    /// <summary>
    /// The scenes a player may start by name, each with the scene that boots it: the level comes
    /// up through the boot scene, which first loads the services it is built by.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, AssetKey> StartScenes = new Dictionary<string, AssetKey>(StringComparer.OrdinalIgnoreCase)
    {
        ["level"] = ContentKeys.BootScene,
        ["demo"] = DemoScene.Key,
        ["demo500"] = DemoScene.LargeKey,
    };

    /// <summary>Registers the content with a host and applies what it authors for the host's systems.</summary>
    public static void Register(GameHost host)
    {
        // Any start (the boot scene or a scene asked for by name) reads and writes this host's progress.
        SaveData.LevelSave.Bind(host.Store);
        host.Content.Register(ContentKeys.BootScene, Scenes.BootScene.Definition);
        host.Content.Register(ContentKeys.PersistentScene, Scenes.PersistentScene.Definition);
        host.Content.Register(ContentKeys.LevelScene, Scenes.LevelScene.Definition);
        host.Content.Register(ContentKeys.PausePanel, Templates.UI.PausePanelTemplate.Template);
        DemoScene.Register(host.Content);
        GameplayContent.Register(host);
        Audio.CueSynthesizer.AddAll(host.Sound);
        Audio.MusicSynthesizer.AddAll(host.Sound);
    }
}
