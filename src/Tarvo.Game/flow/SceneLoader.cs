using Tarvo.Platform.Assets;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;

namespace Tarvo.SceneManagement;

/// <summary>
/// Performs every level-scene change on request: shows the loading canvas, unloads the level
/// scene it loaded last, loads the requested one beside the persistent scene, announces it,
/// makes it active and releases what the old level left behind. Lives in the persistent scene.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The level scene loaded last; holds no scene until the first load completes.</summary>
    private SceneInstance _lastLoadedScene;

    public SceneInstance LastLoadedScene => _lastLoadedScene;

    protected override void OnCreate()
    {
        UnloadCurrentSceneRequestEventChannel.OnInvoke += UnloadScene;
        SceneLoadRequestEventChannel.OnInvoke += LoadScene;
    }

    // The loader lives for the whole game; this runs only when its host shuts down.
    protected override void OnDestroy()
    {
        UnloadCurrentSceneRequestEventChannel.OnInvoke -= UnloadScene;
        SceneLoadRequestEventChannel.OnInvoke -= LoadScene;
    }

    public void LoadScene(SceneLoadRequestEventChannel.SceneLoadData obj) =>
        StartRoutine(LoadSceneWithDelay(obj.SceneKey, obj.unloadCurrent, obj.activateLoadingCanvas));

    public void UnloadScene() => Host.Assets.UnloadSceneAsync(_lastLoadedScene, autoReleaseHandle: true);

    private IEnumerator<Wait> LoadSceneWithDelay(AssetKey reference, bool unloadCurrent, bool activateLoadingCanvas)
    {
        BeforeSceneLoadEventChannel.InvokeEvent();
        if (activateLoadingCanvas) LoadingCanvasRequestEventChannel.InvokeEvent(true);

        // The asset service carries operations out in the order they were asked, so the old level
        // is gone before the new one starts loading, and both happen in the same frame: waiting a
        // frame for the unload to report first would only keep the loading screen up longer.
        if (_lastLoadedScene.SceneName.Length > 0 && unloadCurrent)
            Host.Assets.UnloadSceneAsync(_lastLoadedScene, autoReleaseHandle: true);

        var load = Host.Assets.LoadSceneAsync(reference, LoadSceneMode.Additive, activateOnLoad: true, priority: 100);
        load.Completed += OnLoaded;
        yield break;
    }

    private void OnLoaded(AssetOperation<SceneInstance> op)
    {
        // A failed load has been logged by the asset service; there is no new scene to announce.
        if (op.Status != AssetOperationStatus.Succeeded) return;
        _lastLoadedScene = op.Result;
        SceneLoadedEventChannel.InvokeEvent(op.Result);
        Host.Scenes.SetActiveScene(op.Result.Scene!);
        Host.Memory.CollectGarbage();
        Host.Memory.UnloadUnusedAssets();
    }
}
