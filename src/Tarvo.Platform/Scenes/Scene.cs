using Tarvo.Platform.Hosting;

namespace Tarvo.Platform.Scenes;

/// <summary>A loaded scene: a named set of root entities that are built, loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<Entity> _roots = new();
    private readonly GameHost _host;

    internal Scene(GameHost host, string name, int handle)
    {
        _host = host;
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>The host this scene is loaded in.</summary>
    public GameHost Host => _host;

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True while the scene's builder runs: entities made now wait for the scene's activation.</summary>
    internal bool IsBuilding { get; set; }

    public IReadOnlyList<Entity> RootEntities => _roots;

    internal List<Entity> RootList => _roots;

    /// <summary>Makes a root entity in this scene.</summary>
    public Entity CreateEntity(string name)
    {
        if (!IsLoaded) throw new InvalidOperationException($"Scene '{Name}' is not loaded.");
        var e = new Entity(_host, this, name, null);
        if (!IsBuilding) _host.Activation.Activate(e);
        return e;
    }

    /// <summary>Instantiates a template as a root entity of this scene.</summary>
    public Entity Instantiate(Template template, Vec3 position, Quat rotation) =>
        _host.InstantiateInto(this, template, null, position, rotation, worldSpace: true);

    public Entity Instantiate(Template template) => Instantiate(template, Vec3.Zero, Quat.Identity);

    internal void AddRoot(Entity e) => _roots.Add(e);

    internal void RemoveRoot(Entity e) => _roots.Remove(e);

    public override string ToString() => $"{Name} #{Handle}";
}
