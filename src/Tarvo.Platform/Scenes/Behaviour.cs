using Tarvo.Platform.Hosting;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Scenes;

/// <summary>
/// Game logic attached to one <see cref="Entity"/>. Override only the moments you need; the
/// frame loop calls a moment only on behaviours whose type overrides it.
/// <para>Order of the moments:</para>
/// <list type="number">
/// <item><c>OnCreate</c>: once, when the entity is first active in the hierarchy (for a template,
/// after the whole hierarchy has been built, in hierarchy order).</item>
/// <item><c>OnEnable</c>: right after <c>OnCreate</c>, and whenever the behaviour becomes enabled
/// on an active entity again.</item>
/// <item><c>OnFirstFrame</c>: once, at the start of the frame step after it was first enabled,
/// before any <c>OnFrame</c> of that frame.</item>
/// <item><c>OnFrame</c>: every frame while enabled on an active entity, after physics.</item>
/// <item><c>OnAfterFrame</c>: every frame, after every <c>OnFrame</c>, routine and continuation.</item>
/// <item><c>OnDisable</c>: when disabled, its entity deactivated, or before <c>OnDestroy</c>.</item>
/// <item><c>OnDestroy</c>: once, at the end of the frame in which its entity or the behaviour itself was destroyed,
/// if <c>OnCreate</c> ran.</item>
/// </list>
/// Physics notifications <c>OnTriggerEnter</c>, <c>OnTriggerExit</c> and <c>OnCollisionEnter</c> arrive
/// after each physics step, before <c>OnFrame</c>; <c>OnControllerHit</c> arrives while the entity's
/// character controller moves. Only enabled behaviours on active entities receive them.
/// An exception thrown by any moment is logged with its stack trace and the frame goes on.
/// </summary>
public abstract class Behaviour
{
    private Entity? _entity;
    private bool _enabled = true;

    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");

    public GameHost Host => Entity.Host;

    /// <summary>Game time of this behaviour's host.</summary>
    public GameTime Time => Entity.Host.Time;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_entity is not null && _entity.State == EntityState.Live) Host.Activation.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its entity active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _entity is not null && _entity.ActiveInHierarchy && IsCreated;

    /// <summary>False once the behaviour or its entity has been destroyed.</summary>
    public bool Exists => !IsDestroyed && _entity is not null && _entity.Exists;

    internal bool IsCreated { get; set; }
    internal bool IsDestroyed { get; set; }
    internal bool IsDestroying { get; set; }
    internal bool HadFirstFrame { get; set; }
    /// <summary>Whether OnEnable has run without a matching OnDisable.</summary>
    internal bool IsLiveEnabled { get; set; }
    internal BehaviourTraits Traits { get; private set; } = null!;
    internal int FrameSlot { get; set; } = -1;
    internal int JoinedFrame { get; set; }
    internal int AfterFrameSlot { get; set; } = -1;

    internal void Attach(Entity entity)
    {
        if (_entity is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_entity.Name}'.");
        _entity = entity;
        Traits = BehaviourTraits.Of(GetType());
    }

    // ---- Moments ----------------------------------------------------------------------

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnControllerHit(ControllerHit hit) { }

    // ---- Helpers --------------------------------------------------------------------

    /// <summary>Starts a routine owned by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Host.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator{Wait})"/> does, in the handle of an
    /// earlier routine of this behaviour when that one has ended and left the loop: a routine
    /// started again and again (with a body object the behaviour keeps and rewinds) allocates
    /// nothing. The earlier handle then stands for the new routine; anyone else holding it sees
    /// the new one run.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine, Routine? reuse) => Host.Routines.Start(this, routine, reuse);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Removes this behaviour from its entity at the end of the frame.</summary>
    public void Destroy() => Host.Destroyer.Destroy(this);

    public T? GetBehaviour<T>() where T : class => Entity.GetBehaviour<T>();
    public T? GetBehaviourInParent<T>(bool includeInactive = false) where T : class => Entity.GetBehaviourInParent<T>(includeInactive);
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class => Entity.GetBehaviourInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {_entity?.Name ?? "(nothing)"}";
}
