using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.SceneManagement;

namespace Tarvo.Spawners;

/// <summary>
/// Builds the arena of every level: when a level scene has loaded, instantiates the arena of the
/// stored level number (levels cycle through <see cref="SpawnerBase{T, T1}.toSpawn"/> in order)
/// and moves it into the level scene. Lives in the persistent scene.
/// </summary>
public sealed class ArenaSpawner : SpawnerBase<AssetKey[], AssetOperation<Entity>>
{
    /// <summary>The index into the arena list of the current level's arena.</summary>
    public int stageIndex;

    protected override void OnCreate() => SceneLoadedEventChannel.OnInvoke += OnSceneLoaded;

    // The spawner lives for the whole game; this runs only when its host shuts down.
    protected override void OnDestroy() => SceneLoadedEventChannel.OnInvoke -= OnSceneLoaded;

    /// <summary>Instantiates the chosen arena without parent.</summary>
    public override AssetOperation<Entity> Spawn() => Host.Assets.InstantiateAsync(toSpawn[stageIndex]);

    private void OnSceneLoaded(SceneInstance scene)
    {
        if (toSpawn is null || toSpawn.Length == 0)
        {
            Host.Log.Error($"{Entity.Name}: the arena spawner has no arenas; the level is not built.");
            return;
        }
        stageIndex = LevelSave.Level % toSpawn.Length;
        Spawn().Completed += op =>
        {
            if (op.Result is null) return;
            if (Host.Scenes.SceneCount < 2)
            {
                Host.Log.Error($"{Entity.Name}: there is no level scene to move the arena '{op.Result.Name}' into.");
                return;
            }
            Host.Scenes.MoveEntityToScene(op.Result, Host.Scenes.GetSceneAt(1));
        };
    }
}
