using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;

namespace Tarvo.SceneManagement;

/// <summary>
/// The entry behaviour of the boot scene: replaces every loaded scene by the persistent scene
/// and starts the analytics client and the social SDK.
/// </summary>
public sealed class Initializer : Behaviour
{
    /// <summary>The persistent scene.</summary>
    public AssetKey _assetReference;

    protected override void OnCreate()
    {
        LevelSave.Bind(Host.Store);
        Host.Assets.LoadSceneAsync(_assetReference, LoadSceneMode.Single, activateOnLoad: true, priority: 100);
        Host.Analytics.Initialize();

        var social = Host.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        var host = Host;
        social.Init(() => OnSocialInitComplete(host), static _ => { });
    }

    // Runs on a later frame, when the boot scene (and this behaviour) may be gone already.
    private static void OnSocialInitComplete(Platform.Hosting.GameHost host)
    {
        if (host.Social.IsInitialized) host.Social.ActivateApp();
        else host.Log.Info("The social SDK failed to initialise.");
        _ = AttributeLater(host);
    }

    private static async Task AttributeLater(Platform.Hosting.GameHost host)
    {
        await host.Delay(1000);
        RegisterAppForNetworkAttribution();
    }

    /// <summary>Hook for platform install attribution; the desktop has none.</summary>
    public static void RegisterAppForNetworkAttribution() { }
}
