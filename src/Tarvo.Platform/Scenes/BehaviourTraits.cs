/*
 * Uses reflection to find which of the three moments a behaviour type overrides and caches the
 * answer, so later attachments of the same type skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvo.Platform.Scenes;

/// <summary>Which per-frame moments a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    public bool HasFirstFrame { get; private init; }
    public bool HasFrame { get; private init; }
    public bool HasAfterFrame { get; private init; }

    public static BehaviourTraits Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTraits
    {
        HasFirstFrame = Overrides(t, nameof(Behaviour.OnFirstFrame)),
        HasFrame = Overrides(t, nameof(Behaviour.OnFrame)),
        HasAfterFrame = Overrides(t, nameof(Behaviour.OnAfterFrame)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override has its base definition in Behaviour but is declared in a subclass. A method
        // that hides the moment with "new" fails the first test, one inherited untouched fails the
        // second.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
