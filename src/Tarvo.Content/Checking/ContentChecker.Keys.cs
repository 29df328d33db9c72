using System.Collections;
using System.Reflection;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Checking;

public sealed partial class ContentChecker
{
    // Authored values nest a few levels at most (a spawner's list of records holding a key).
    private const int MaxKeyDepth = 4;

    /// <summary>
    /// Every <see cref="AssetKey"/> held by a behaviour of what was built (in its fields, arrays,
    /// lists and the records in them) must name a registered scene or template, or a data file.
    /// Keys left empty are working state that the behaviour fills itself.
    /// </summary>
    private void CheckKeys(GameHost host, string file, Entity root)
    {
        foreach (var entity in SelfAndDescendants(root))
        {
            foreach (var behaviour in entity.Behaviours)
            {
                var visited = new HashSet<object>(ReferenceEqualityComparer.Instance) { behaviour };
                var site = new KeySite(host, file, PathOf(entity) + "/", visited);
                WalkFields(site, behaviour.GetType().Name, behaviour, 0);
            }
        }
    }

    // Where a walk is: the built thing, the entity path before the behaviour, the objects already walked.
    private readonly record struct KeySite(GameHost Host, string File, string EntityPath, HashSet<object> Visited);

    private void WalkFields(KeySite site, string member, object owner, int depth)
    {
        for (var type = owner.GetType(); type is not null && type != typeof(Behaviour) && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayHoldKeys(f.FieldType)) WalkValue(site, member + "." + MemberName(f), f.GetValue(owner), depth + 1);
        }
    }

    private void WalkValue(KeySite site, string member, object? value, int depth)
    {
        switch (value)
        {
            case null:
                return;
            case AssetKey key:
                CheckKey(site, member, key);
                return;
            // References to other parts of the game are checked where those parts are built.
            case string or Delegate or Entity or Behaviour or DataAsset or Template or Material or Mesh or Type:
                return;
        }
        if (depth > MaxKeyDepth) return;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        if (!type.IsValueType && !site.Visited.Add(value)) return;
        // Arrays and lists only: enumerating any other sequence could run code of its own.
        if (value is IList items)
        {
            for (int i = 0; i < items.Count; i++) WalkValue(site, $"{member}[{i}]", items[i], depth + 1);
            return;
        }
        if (IsOwnType(type)) WalkFields(site, member, value, depth);
    }

    // Whether a field of this type can lead to a key: answered once per type.
    private static readonly Dictionary<Type, bool> s_mayHoldKeys = new();

    private static bool MayHoldKeys(Type type)
    {
        lock (s_mayHoldKeys)
        {
            if (!s_mayHoldKeys.TryGetValue(type, out bool known)) s_mayHoldKeys[type] = known = MayHoldKeys(type, new HashSet<Type>());
            return known;
        }
    }

    private static bool MayHoldKeys(Type type, HashSet<Type> visiting)
    {
        if (type == typeof(AssetKey) || type == typeof(AssetKey?)) return true;
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsPointer) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(Entity).IsAssignableFrom(type) || typeof(Behaviour).IsAssignableFrom(type)
            || typeof(DataAsset).IsAssignableFrom(type) || typeof(Template).IsAssignableFrom(type)) return false;
        if (type.IsArray) return MayHoldKeys(type.GetElementType()!, visiting);
        if (type.IsGenericType && typeof(IList).IsAssignableFrom(type)) return type.GetGenericArguments().Any(a => MayHoldKeys(a, visiting));
        if (type == typeof(object) || type.IsInterface || type.IsAbstract) return true; // what it holds is only known at run time
        if (!IsOwnType(type) || !visiting.Add(type)) return false; // a type met again leads nowhere new
        for (var t = type; t is not null && IsOwnType(t); t = t.BaseType)
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => MayHoldKeys(f.FieldType, visiting)))
                return true;
        return false;
    }

    /// <summary>Records and structs of the game's own assemblies; engine and library objects are not walked.</summary>
    private static bool IsOwnType(Type type) => type.Assembly.GetName().Name?.StartsWith("Tarvo.", StringComparison.Ordinal) == true;

    // A template built inside a scene is walked twice; its keys are reported where they were first met.
    private readonly HashSet<string> _keysReported = new(StringComparer.Ordinal);

    private void CheckKey(KeySite site, string member, AssetKey key)
    {
        if (!key.IsValid) return;
        var host = site.Host;
        if (host.Content.TryGetScene(key, out _) || host.Content.TryGetTemplate(key, out _) || host.Resources.Exists(key.Path)) return;
        if (!_keysReported.Add(member + "=" + key.Path)) return;
        Report(site.File, site.EntityPath + member, $"no scene, template or data asset is registered under '{key}'");
    }

    /// <summary>A field's name as written, also for the field behind an auto-property ("&lt;X&gt;k__BackingField" is X).</summary>
    private static string MemberName(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<'))
        {
            int end = name.IndexOf('>');
            if (end > 1) return name[1..end];
        }
        return name;
    }
}
