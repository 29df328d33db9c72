using Tarvo.Platform.Assets;

namespace Tarvo.Spawners;

public sealed partial class StageSpawner
{
    /// <summary>The stage templates of one arena: entry i is built on the arena's i-th stage position.</summary>
    public sealed class StageSpawnData
    {
        public AssetKey[] stagesOnArena = [];

        /// <summary>The arena number, as written in the arena loader's name.</summary>
        public int arenaIndex;
    }
}
