using System.Diagnostics.CodeAnalysis;
using Tarvo.Platform.Hosting;

namespace Tarvo.Platform.Scenes;

/// <summary>
/// An object of a scene: a name, tag and layer, an active flag, a transform in a parent
/// hierarchy, and the behaviours attached to it. Entities are made by <see cref="Scene.CreateEntity"/>,
/// <see cref="CreateChild"/> or by instantiating a <see cref="Template"/>.
/// </summary>
public sealed partial class Entity
{
    private readonly List<Behaviour> _behaviours = new(2);
    private readonly List<Entity> _children = new(0);
    private Entity? _parent;
    private Scene _scene;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal Entity(GameHost host, Scene scene, string name, Entity? parent)
    {
        Host = host;
        _scene = scene;
        Name = name;
        State = EntityState.Building;
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            _scene = parent._scene;
            _layer = parent._layer;
        }
        else
        {
            scene.AddRoot(this);
        }
    }

    /// <summary>The host whose frame loop, physics and services this entity lives in.</summary>
    public GameHost Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    private int _layer;

    /// <summary>Colliders and rigid bodies of this entity in the physics world; only their entities' moves concern it.</summary>
    internal int PhysicsUsers;

    /// <summary>Listed with the physics world as moved (or re-layered) since its last sync.</summary>
    internal bool PhysicsMoved;

    /// <summary>Physics layer number, 0..31; see the host's layer names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value), value, $"Entity '{Name}': a layer is a number from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            if (PhysicsUsers > 0 && !PhysicsMoved) Host.Physics.EntityMoved(this);
        }
    }

    public Scene Scene => _scene;

    public Entity? Parent => _parent;

    public Entity Root
    {
        get
        {
            var e = this;
            while (e._parent is not null) e = e._parent;
            return e;
        }
    }

    public IReadOnlyList<Entity> Children => _children;

    public int ChildCount => _children.Count;

    public Entity GetChild(int index) => _children[index];

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    internal EntityState State { get; set; }

    /// <summary>False once the entity has been destroyed (at the end of the frame that asked for it).</summary>
    public bool Exists => State != EntityState.Destroyed;

    /// <summary>True between a call to <see cref="Destroy()"/> and the end of that frame.</summary>
    public bool IsDestroying { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public Entity CreateChild(string name)
    {
        ThrowIfDestroyed();
        var child = new Entity(Host, _scene, name, this);
        if (State != EntityState.Building) Host.Activation.Activate(child);
        return child;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !Exists) return;
        _activeSelf = active;
        if (State == EntityState.Building) return;
        Host.Activation.RefreshActive(this);
    }

    /// <summary>Attaches a behaviour. On a live, active entity it gets <c>OnCreate</c> and <c>OnEnable</c> at once.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ThrowIfDestroyed();
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        if (State != EntityState.Building) Host.Activation.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    /// <summary>Asks for the entity and all its descendants to be destroyed at the end of this frame.</summary>
    public void Destroy() => Host.Destroyer.Destroy(this, 0f);

    /// <summary>Destroys the entity after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(float delaySeconds) => Host.Destroyer.Destroy(this, delaySeconds);

    internal void RemoveBehaviour(Behaviour b) => _behaviours.Remove(b);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else _scene.RemoveRoot(this);
        _parent = null;
    }

    internal List<Entity> ChildList => _children;

    internal void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    private void ThrowIfDestroyed()
    {
        if (State == EntityState.Destroyed) throw new InvalidOperationException($"Entity '{Name}' has been destroyed.");
    }

    public override string ToString() => Exists ? Name : Name + " (destroyed)";
}

internal enum EntityState : byte
{
    /// <summary>Being built by a template or scene; no moments run yet.</summary>
    Building,
    Live,
    Destroyed,
}

/// <summary>The "still exists" test, safe on null references.</summary>
public static class AliveExtensions
{
    public static bool IsAlive([NotNullWhen(true)] this Entity? e) => e is not null && e.Exists;

    public static bool IsAlive([NotNullWhen(true)] this Behaviour? b) => b is not null && b.Exists;
}
