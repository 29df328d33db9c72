using Tarvo.Platform.Scenes;

namespace Tarvo.Colors.AtlasPickers;

/// <summary>
/// The component through which an entity receives its colour. <see cref="Atlas"/> is null until
/// the first <see cref="SetColor"/>; every call announces the colour on <see cref="OnAtlasPick"/>,
/// even when it is the colour the picker already has.
/// </summary>
public abstract class AtlasPickerBase : Behaviour
{
    public AtlasGroup? Atlas { get; private set; }

    public event Action<AtlasGroup>? OnAtlasPick;

    public virtual void SetColor(AtlasGroup group)
    {
        Atlas = group;
        OnAtlasPick?.Invoke(group);
    }
}
