using Tarvo.Platform.Hosting;

namespace Tarvo.Platform.Scenes;

/// <summary>
/// An authored entity hierarchy: <see cref="Build"/> adds the children and behaviours with the
/// field values a designer would set. Instantiating builds the whole hierarchy first, then runs
/// <c>OnCreate</c> and <c>OnEnable</c> in hierarchy order, so every behaviour sees its authored
/// fields and its neighbours when created.
/// </summary>
public abstract class Template
{
    public abstract string Name { get; }

    /// <summary>Fills <paramref name="root"/>, an entity still being built, with this template's content.</summary>
    protected abstract void Build(Entity root);

    /// <summary>Builds this template into an entity that is still being built (to nest one template in another).</summary>
    public void BuildInto(Entity root)
    {
        if (root.State != EntityState.Building)
            throw new InvalidOperationException($"Template '{Name}' can only be built into an entity that is still being built.");
        Build(root);
    }

    /// <summary>A template from a build function.</summary>
    public static Template Create(string name, Action<Entity> build) => new DelegateTemplate(name, build);

    private sealed class DelegateTemplate(string name, Action<Entity> build) : Template
    {
        public override string Name => name;
        protected override void Build(Entity root) => build(root);
    }
}
