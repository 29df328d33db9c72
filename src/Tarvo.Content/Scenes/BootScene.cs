using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;

namespace Tarvo.Content.Scenes;

/// <summary>The first scene: its initializer replaces it by the persistent scene.</summary>
public static class BootScene
{
    public static SceneDefinition Definition { get; } = SceneDefinition.Create("Boot", scene =>
        scene.CreateEntity("Initializer").AddBehaviour(new Initializer { _assetReference = ContentKeys.PersistentScene }));
}
