namespace Tarvo.Platform.Scenes;

/// <summary>
/// Behaviour lookups. Destroyed behaviours and entities are never found. "In parent" looks at
/// the entity itself first, then its ancestors; "in children" looks at the entity itself first,
/// then its descendants depth first, skipping inactive ones unless asked to include them.
/// </summary>
public sealed partial class Entity
{
    public T? GetBehaviour<T>() where T : class
    {
        var list = _behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].Exists) return t;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour is not null;
    }

    /// <summary>Appends every matching behaviour of this entity to <paramref name="results"/>.</summary>
    public void GetBehaviours<T>(List<T> results) where T : class
    {
        var list = _behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].Exists) results.Add(t);
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var r = new List<T>();
        GetBehaviours(r);
        return r;
    }

    public T? GetBehaviourInParent<T>(bool includeInactive = false) where T : class
    {
        for (var e = this; e is not null; e = e._parent)
        {
            if (!includeInactive && !e.IsActiveForLookup) continue;
            var b = e.GetBehaviour<T>();
            if (b is not null) return b;
        }
        return null;
    }

    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForLookup) return null;
        var b = GetBehaviour<T>();
        if (b is not null) return b;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GetBehaviourInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForLookup) return;
        GetBehaviours(results);
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].GetBehavioursInChildren(results, includeInactive);
    }

    /// <summary>
    /// Three kinds of behaviour in one walk of the hierarchy: each list gets what
    /// <see cref="GetBehavioursInChildren{T}(List{T}, bool)"/> would give it, in the same order.
    /// </summary>
    public void GetBehavioursInChildren<T1, T2, T3>(List<T1> first, List<T2> second, List<T3> third, bool includeInactive = false)
        where T1 : class where T2 : class where T3 : class
    {
        if (!includeInactive && !IsActiveForLookup) return;
        var list = _behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is T1 t1 && b.Exists) first.Add(t1);
            if (b is T2 t2 && b.Exists) second.Add(t2);
            if (b is T3 t3 && b.Exists) third.Add(t3);
        }
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].GetBehavioursInChildren(first, second, third, includeInactive);
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetBehavioursInChildren(r, includeInactive);
        return r;
    }

    public void GetBehavioursInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var e = this; e is not null; e = e._parent)
        {
            if (!includeInactive && !e.IsActiveForLookup) continue;
            e.GetBehaviours(results);
        }
    }

    /// <summary>The first child with this name, or null.</summary>
    public Entity? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name && c.Exists) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Entity? Find(string path)
    {
        var e = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            e = e.FindChild(part);
            if (e is null) return null;
        }
        return e;
    }

    /// <summary>True when <paramref name="ancestor"/> is this entity or one of its ancestors.</summary>
    public bool IsChildOf(Entity ancestor)
    {
        for (var e = this; e is not null; e = e._parent)
            if (e == ancestor) return true;
        return false;
    }

    // While a template is still being built nothing is active yet, but lookups from the
    // builder (and from OnCreate of the first entities) must see the whole hierarchy as authored.
    private bool IsActiveForLookup => State == EntityState.Building ? ActiveSelfChain : ActiveInHierarchy;

    private bool ActiveSelfChain
    {
        get
        {
            for (var e = this; e is not null; e = e._parent)
                if (!e._activeSelf) return false;
            return true;
        }
    }
}
