using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace DefaultNamespace;

/// <summary>
/// Developer tool: the G key toggles the ground between its two looks. In the even state (the
/// start) <see cref="toDisable"/> is shown and the ground wears <see cref="mat1"/>; in the odd
/// state they are hidden and it wears <see cref="mat2"/>.
/// </summary>
public sealed class GroundSwapper : Behaviour
{
    /// <summary>How many times G has been pressed.</summary>
    public int active;

    public Entity[] toDisable = [];
    public Material? mat1, mat2;
    public Renderer? groundRenderer;

    protected override void OnFrame()
    {
        if (!Host.Input.GetKeyUp(Key.G) || Host.UI.Gui.HasKeyboardFocus) return;
        active++;
        bool even = active % 2 == 0;
        foreach (var e in toDisable) e.SetActive(even);
        if (groundRenderer is not null) groundRenderer.SharedMaterial = even ? mat1 : mat2;
    }
}
