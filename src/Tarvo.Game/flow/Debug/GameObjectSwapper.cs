using Tarvo.Platform.Input;
using Tarvo.Platform.Scenes;

namespace DefaultNamespace;

/// <summary>
/// Developer tool: switches through a set of entities (looks, lights, variants of a set piece)
/// one at a time, advancing on each release of <see cref="key"/>.
/// </summary>
public sealed class GameObjectSwapper : Behaviour
{
    public Key key = Key.None;
    public Entity[] gameObjects = [];

    /// <summary>Index of the entity currently switched on.</summary>
    public int activeIndex;

    // The others keep the state they were authored with.
    protected override void OnCreate()
    {
        if (gameObjects.Length > 0) gameObjects[0].SetActive(true);
    }

    protected override void OnFrame()
    {
        if (gameObjects.Length == 0 || !Host.Input.GetKeyUp(key) || Host.UI.Gui.HasKeyboardFocus) return;
        gameObjects[activeIndex].SetActive(false);
        activeIndex = (activeIndex + 1) % gameObjects.Length;
        gameObjects[activeIndex].SetActive(true);
    }
}
