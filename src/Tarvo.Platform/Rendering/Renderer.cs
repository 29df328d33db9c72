using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Rendering;

/// <summary>
/// Something drawn in the world with a material. <see cref="SharedMaterial"/> is the material
/// object as assigned, possibly shared with other renderers (a colour picker swaps it);
/// <see cref="Material"/> gives this renderer its own copy the first time it is read (for
/// properties animated on one object only, such as a fill amount) and keeps that copy after.
/// A renderer is drawn while it is enabled on an active entity.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private bool _ownsMaterial;

    /// <summary>The assigned material; null draws in the window's plain default material.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: on first read a copy of the shared one is made and assigned.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared is null ? new Material(Shader.Lit) : new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set
        {
            _shared = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>True once <see cref="Material"/> has made or been given this renderer's own material.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Box3 Bounds { get; }

    protected internal sealed override void OnEnable() => Host.Rendering.Add(this);

    protected internal sealed override void OnDisable() => Host.Rendering.Remove(this);
}
