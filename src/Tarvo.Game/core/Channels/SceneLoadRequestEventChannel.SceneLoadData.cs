using Tarvo.Platform.Assets;

namespace Tarvo.SceneManagement;

public static partial class SceneLoadRequestEventChannel
{
    /// <summary>One load request, made by the requester and read once by the load routine.</summary>
    public sealed class SceneLoadData
    {
        /// <summary>The scene to load.</summary>
        public AssetKey SceneKey;

        /// <summary>Unload the level scene loaded last before loading this one.</summary>
        public bool unloadCurrent = true;

        /// <summary>Show the loading canvas while loading.</summary>
        public bool activateLoadingCanvas = true;
    }
}
