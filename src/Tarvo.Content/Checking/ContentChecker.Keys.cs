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
                WalkValue(site, member + "." + MemberName(f), f.GetValue(owner), depth + 1);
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
        if (value is IEnumerable items)
        {
            int i = 0;
            foreach (var item in items) WalkValue(site, $"{member}[{i++}]", item, depth + 1);
            return;
        }
        // Records and structs of the game's own authored data; engine and library objects are not walked.
        if (type.Assembly.GetName().Name?.StartsWith("Tarvo.", StringComparison.Ordinal) == true) WalkFields(site, member, value, depth);
    }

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
