using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Assets;

/// <summary>The record of a scene loaded through the asset service; the default record holds no scene.</summary>
public readonly record struct SceneInstance(Scene? Scene)
{
    /// <summary>The scene's name, or "" when the record holds none.</summary>
    public string SceneName => Scene?.Name ?? "";
}
