using Tarvo.Platform.Hosting;
using Tarvo.Platform.Loop;

namespace Tarvo.Platform.Scenes;

/// <summary>
/// Runs the creation and enable moments as entities become live and active, and keeps the
/// frame loop's lists of enabled behaviours up to date.
/// </summary>
internal sealed class Activation
{
    private readonly GameHost _host;
    private readonly FrameLoop _loop;

    public Activation(GameHost host, FrameLoop loop)
    {
        _host = host;
        _loop = loop;
    }

    /// <summary>Makes a freshly built hierarchy live: flags first, then the moments in hierarchy order.</summary>
    public void Activate(Entity root)
    {
        bool parentActive = root.Parent is null || root.Parent.ActiveInHierarchy;
        MarkLive(root, parentActive);
        RunEnter(root);
    }

    /// <summary>Called after the entity's own flag (<see cref="Entity.SetActive"/>) or its parent changed.</summary>
    public void RefreshActive(Entity e)
    {
        bool parentActive = e.Parent is null || e.Parent.ActiveInHierarchy;
        bool now = parentActive && e.ActiveSelf;
        if (now == e.ActiveInHierarchy) return;
        if (now)
        {
            SetFlags(e, true);
            RunEnter(e);
        }
        else
        {
            RunExit(e);
            SetFlags(e, false);
        }
    }

    public void OnBehaviourAdded(Behaviour b)
    {
        if (!b.Entity.ActiveInHierarchy) return;
        Create(b);
        if (b.Enabled && !b.IsDestroying) Enable(b);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (!b.Entity.ActiveInHierarchy || !b.IsCreated || b.IsDestroyed) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Runs <c>OnDisable</c> where it is owed; used before destruction.</summary>
    public void Disable(Behaviour b)
    {
        if (!b.IsLiveEnabled) return;
        b.IsLiveEnabled = false;
        _loop.Unregister(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    private static void MarkLive(Entity e, bool parentActive)
    {
        e.State = EntityState.Live;
        bool active = parentActive && e.ActiveSelf;
        e.SetActiveInHierarchyFlag(active);
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].State == EntityState.Building) MarkLive(children[i], active);
    }

    private static void SetFlags(Entity e, bool parentActive)
    {
        bool active = parentActive && e.ActiveSelf;
        e.SetActiveInHierarchyFlag(active);
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++) SetFlags(children[i], active);
    }

    // Pre-order: each entity's behaviours get OnCreate and OnEnable, then its children.
    private void RunEnter(Entity e)
    {
        if (!e.ActiveInHierarchy || !e.Exists) return;
        var list = e.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) continue;
            Create(b);
            // OnCreate may have deactivated the entity or disabled the behaviour.
            if (b.Enabled && e.ActiveInHierarchy && !b.IsDestroying) Enable(b);
        }
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!e.ActiveInHierarchy) break;
            RunEnter(children[i]);
        }
    }

    private void RunExit(Entity e)
    {
        var list = e.Behaviours;
        for (int i = 0; i < list.Count; i++) Disable(list[i]);
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) RunExit(children[i]);
    }

    private void Create(Behaviour b)
    {
        if (b.IsCreated) return;
        b.IsCreated = true;
        Call(b, static x => x.OnCreate(), "OnCreate");
    }

    private void Enable(Behaviour b)
    {
        if (b.IsLiveEnabled) return;
        b.IsLiveEnabled = true;
        _loop.Register(b);
        Call(b, static x => x.OnEnable(), "OnEnable");
    }

    public void Call(Behaviour b, Action<Behaviour> moment, string name)
    {
        try
        {
            moment(b);
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, $"{name} of {b} failed");
        }
    }
}
