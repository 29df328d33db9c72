using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;

namespace Sorrel.Utility;

/// <summary>Asks for the first level scene once the persistent scene is up, unless a level is open already.</summary>
public sealed class FirstSceneRequester : Behaviour
{
    /// <summary>The level scene.</summary>
    public AssetKey sceneReference;

    protected override void OnFirstFrame()
    {
        Host.RenderSettings.TargetFrameRate = 60;
        if (Host.Scenes.SceneCount == 2)
        {
            Entity.Destroy();
            return;
        }
        SceneLoadRequestEventChannel.InvokeEvent(new SceneLoadRequestEventChannel.SceneLoadData
        {
            SceneKey = sceneReference,
            unloadCurrent = true,
            activateLoadingCanvas = true,
        });
    }
}
