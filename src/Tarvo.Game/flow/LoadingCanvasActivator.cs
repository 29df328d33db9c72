using Tarvo.Platform.Scenes;
using Tarvo.SceneManagement;

namespace Tarvo.UI;

/// <summary>Shows and hides the full-screen loading canvas (its own entity) on request; starts hidden.</summary>
public sealed class LoadingCanvasActivator : Behaviour
{
    protected override void OnCreate()
    {
        // The subscription outlives the deactivation below, so a later request shows the canvas.
        LoadingCanvasRequestEventChannel.OnInvoke += SetShown;
        Entity.SetActive(false);
    }

    protected override void OnDestroy() => LoadingCanvasRequestEventChannel.OnInvoke -= SetShown;

    private void SetShown(bool isActive) => Entity.SetActive(isActive);
}
