using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Content.Templates.UI;

/// <summary>The floating joystick: anywhere on the screen, under every other screen of the level.</summary>
public static class JoystickCanvasTemplate
{
    public const int SortOrder = 0;
    public const string JoystickName = "Joystick";

    /// <param name="addToRoot">Adds the behaviours that hand the joystick out (the gameplay's assigner).</param>
    public static Template Create(Action<Entity>? addToRoot = null) => Template.Create("Joystick Canvas", root =>
    {
        LevelUiStyle.Canvas(root, SortOrder);
        var stick = root.CreateChild(JoystickName);
        stick.AddBehaviour(UIRect.Stretch());
        stick.AddBehaviour(new VirtualJoystick { HandleRange = 120f, RingRadius = 140f, KnobRadius = 60f, DeadZone = 0.08f });
        addToRoot?.Invoke(root);
    });
}
