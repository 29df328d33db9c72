using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Assets;

/// <summary>
/// The asynchronous asset service: loads and unloads scenes, loads and instantiates templates and
/// loads data assets by key. Every operation does its work and completes in step 4 of a later frame
/// than the one that asked, in the order asked. Failures (an unknown key, a file that cannot be
/// read) are logged and complete the operation as failed; the frame loop goes on.
/// </summary>
public sealed class AssetService
{
    private readonly GameHost _host;

    internal AssetService(GameHost host) => _host = host;

    /// <summary>Loads a registered scene. Priority is accepted for the callers' sake; operations run in the order asked.</summary>
    public AssetOperation<SceneInstance> LoadSceneAsync(AssetKey key, LoadSceneMode mode = LoadSceneMode.Single,
        bool activateOnLoad = true, int priority = 100)
    {
        var op = new AssetOperation<SceneInstance>($"load scene '{key}'");
        Schedule(op, () =>
        {
            if (!_host.Content.TryGetScene(key, out var definition))
                return Fail(op, $"No scene is registered under '{key}'.");
            var scene = _host.Scenes.Load(definition, mode);
            op.Succeed(new SceneInstance(scene));
            return true;
        });
        return op;
    }

    /// <summary>Unloads a scene loaded through this service; its entities are destroyed when the operation runs.</summary>
    public AssetOperation<SceneInstance> UnloadSceneAsync(SceneInstance instance, bool autoReleaseHandle = true)
    {
        var op = new AssetOperation<SceneInstance>($"unload scene '{instance.SceneName}'");
        Schedule(op, () =>
        {
            if (instance.Scene is null || !instance.Scene.IsLoaded)
                return Fail(op, $"Scene '{instance.SceneName}' is not loaded and cannot be unloaded.");
            _host.Scenes.Unload(instance.Scene);
            op.Succeed(instance);
            if (autoReleaseHandle) op.Release();
            return true;
        });
        return op;
    }

    /// <summary>Instantiates a registered template under <paramref name="parent"/> (or in the active scene) at a local pose.</summary>
    public AssetOperation<Entity> InstantiateAsync(AssetKey key, Entity? parent = null, bool instantiateInWorldSpace = false) =>
        Instantiate(key, parent, Vec3.Zero, Quat.Identity, worldSpace: instantiateInWorldSpace);

    /// <summary>Instantiates a registered template at a world position and rotation.</summary>
    public AssetOperation<Entity> InstantiateAsync(AssetKey key, Vec3 position, Quat rotation, Entity? parent = null) =>
        Instantiate(key, parent, position, rotation, worldSpace: true);

    /// <summary>Loads a data asset: the key is its path under the content root.</summary>
    public AssetOperation<T> LoadAssetAsync<T>(AssetKey key) where T : class
    {
        var op = new AssetOperation<T>($"load data asset '{key}'");
        Schedule(op, () =>
        {
            var asset = _host.Resources.Load<T>(key.Path);
            if (asset is null) { op.Fail(new InvalidOperationException($"Data asset '{key}' could not be loaded.")); return false; }
            op.Succeed(asset);
            return true;
        });
        return op;
    }

    /// <summary>
    /// Loads a registered template without instantiating it, for code that instantiates it many
    /// times later (<see cref="Hosting.GameHost.Instantiate(Template, Entity?)"/>).
    /// </summary>
    public AssetOperation<Template> LoadTemplateAsync(AssetKey key)
    {
        var op = new AssetOperation<Template>($"load template '{key}'");
        Schedule(op, () =>
        {
            if (!_host.Content.TryGetTemplate(key, out var template))
                return Fail(op, $"No template is registered under '{key}'.");
            op.Succeed(template);
            return true;
        });
        return op;
    }

    private AssetOperation<Entity> Instantiate(AssetKey key, Entity? parent, Vec3 position, Quat rotation, bool worldSpace)
    {
        var op = new AssetOperation<Entity>($"instantiate '{key}'");
        Schedule(op, () =>
        {
            if (!_host.Content.TryGetTemplate(key, out var template))
                return Fail(op, $"No template is registered under '{key}'.");
            if (parent is not null && !parent.Exists)
                return Fail(op, $"The parent for '{key}' was destroyed before it could be instantiated.");
            var e = _host.InstantiateInto(parent?.Scene ?? _host.Scenes.ActiveScene, template, parent, position, rotation, worldSpace);
            op.Succeed(e);
            return true;
        });
        return op;
    }

    private bool Fail<T>(AssetOperation<T> op, string message)
    {
        _host.Log.Error(message);
        op.Fail(new InvalidOperationException(message));
        return false;
    }

    private void Schedule<T>(AssetOperation<T> op, Func<bool> work) => _host.Loop.QueueCompletion(() =>
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, $"Asset operation '{op.Description}' failed");
            if (!op.IsDone) op.Fail(ex);
        }
    });
}
