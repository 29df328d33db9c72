using Tarvo.Platform.Hosting;

namespace Tarvo.Platform.Scenes;

/// <summary>
/// The loaded scenes of one host, in load order, and the active scene that receives entities
/// created without a parent. Entities kept across loads live in a scene of their own that is
/// not counted among the loaded scenes.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly List<Scene> _scenes = new();
    private int _nextHandle = 1;
    private Scene? _active;

    internal SceneManager(GameHost host)
    {
        _host = host;
        KeptScene = new Scene(host, "KeptAcrossLoads", 0);
        // Like every engine, the host starts with one empty scene so there is always an active one.
        _active = CreateScene("Untitled");
        _scenes.Add(_active);
    }

    /// <summary>Raised after a scene has been built and activated, with the mode it was loaded in.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    public int SceneCount => _scenes.Count;

    public Scene GetSceneAt(int index) => _scenes[index];

    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>The scene that holds the entities marked to survive scene loads.</summary>
    public Scene KeptScene { get; }

    public Scene ActiveScene => _active ?? KeptScene;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_scenes.Contains(scene)) return false;
        _active = scene;
        return true;
    }

    public Scene? GetSceneByName(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>Builds and loads a scene now. The asset service calls this when its load completes.</summary>
    public Scene Load(SceneDefinition definition, LoadSceneMode mode)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (mode == LoadSceneMode.Single)
        {
            for (int i = _scenes.Count - 1; i >= 0; i--) Unload(_scenes[i]);
        }

        var scene = CreateScene(definition.Name);
        _scenes.Add(scene);
        if (mode == LoadSceneMode.Single || _active is null) _active = scene;

        scene.IsBuilding = true;
        try
        {
            definition.Build(scene);
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, $"Building scene '{definition.Name}' failed");
        }
        finally
        {
            scene.IsBuilding = false;
        }

        // Copy: OnCreate of one root may add more roots, which activate themselves.
        var roots = scene.RootList.ToArray();
        foreach (var root in roots)
            if (root.State == EntityState.Building) _host.Activation.Activate(root);

        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, "A scene-loaded listener failed");
        }
        return scene;
    }

    /// <summary>Destroys every entity of the scene at once and removes it from the loaded scenes.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeptScene) return;
        var roots = scene.RootList.ToArray();
        foreach (var root in roots) _host.Destroyer.DestroyNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (_active == scene) _active = _scenes.Count > 0 ? _scenes[0] : null;
        try
        {
            SceneUnloaded?.Invoke(scene);
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, "A scene-unloaded listener failed");
        }
    }

    /// <summary>Moves a root entity, with its descendants, into another loaded scene.</summary>
    public void MoveEntityToScene(Entity entity, Scene scene)
    {
        if (entity.Parent is not null) throw new InvalidOperationException($"Only root entities can move between scenes; '{entity.Name}' has a parent.");
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        if (entity.Scene == scene) return;
        entity.Scene.RemoveRoot(entity);
        scene.AddRoot(entity);
        entity.SetSceneRecursive(scene);
    }

    /// <summary>Keeps the root of <paramref name="entity"/> alive across scene loads.</summary>
    public void KeepAcrossLoads(Entity entity) => MoveEntityToScene(entity.Root, KeptScene);

    /// <summary>Destroys every scene, the kept one included (host shutdown).</summary>
    internal void UnloadAll()
    {
        for (int i = _scenes.Count - 1; i >= 0; i--) Unload(_scenes[i]);
        foreach (var root in KeptScene.RootList.ToArray()) _host.Destroyer.DestroyNow(root);
    }

    private Scene CreateScene(string name) => new(_host, name, _nextHandle++);
}
