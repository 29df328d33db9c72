namespace Tarvo.Platform.Scenes;

public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded first.</summary>
    Single,
    /// <summary>The scene is loaded beside the ones already loaded.</summary>
    Additive,
}
