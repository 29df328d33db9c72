using Tarvo.Platform.Assets;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.SceneManagement;

namespace Tarvo.Spawners;

/// <summary>
/// Creates the characters of a level from the character positions of a loader, shuffled: the
/// player first (entry 0 of <see cref="SpawnerBase{T, T1}.toSpawn"/>), then, with
/// <see cref="spawnAI"/>, one opponent (entry 1) for every further position, each only once the
/// previous one exists. Every character is announced before it is moved to its position; once all
/// stand in place the loading canvas is hidden. Every loader's announcement restarts the count, so
/// the character positions belong on the loader that announces itself last. Lives in the persistent scene.
/// </summary>
public sealed class CharacterSpawner : SpawnerBase<AssetKey[], AssetOperation<Entity>>
{
    /// <summary>Whether opponents are created.</summary>
    public bool spawnAI = true;

    private AssetKey currentToSpawn;
    private int loadedCharacterCount;

    /// <summary>Characters created and placed since the last announcement.</summary>
    public int LoadedCharacterCount => loadedCharacterCount;

    protected override void OnCreate() => PositionDataLoadedEventChannel.OnInvoke += OnPositionDataLoaded;

    // The spawner lives for the whole game; this runs only when its host shuts down.
    protected override void OnDestroy() => PositionDataLoadedEventChannel.OnInvoke -= OnPositionDataLoaded;

    /// <summary>Instantiates <see cref="currentToSpawn"/> in the active scene.</summary>
    public override AssetOperation<Entity> Spawn() => Host.Assets.InstantiateAsync(currentToSpawn);

    private void OnPositionDataLoaded(PositionDataLoader loader) => StartRoutine(SpawnCharacters(loader));

    private IEnumerator<Wait> SpawnCharacters(PositionDataLoader loader)
    {
        yield return Wait.Frame;
        loadedCharacterCount = 0;
        currentToSpawn = toSpawn[0];
        var positions = loader.GetPositions(PositionDataType.Character);
        if (positions is null) yield break; // a loader of other lists only
        if (positions.Length == 0)
        {
            // Nowhere to stand: the level cannot start, and the loading screen says so after a while.
            var file = PositionDataLoader.GetPath(PositionDataType.Character, loader.GetDataName());
            Host.Log.Error($"{Entity.Name}: data file '{file}.json', field 'Positions': the list is empty, so no character is spawned.");
            yield break;
        }

        int count = positions.Length;
        CollectionRandomiser.ShuffleArray(positions, Host.Random.Range(-100, 100));
        int next = 0;

        yield return Wait.For(StartRoutine(SpawnACharacter(handle =>
        {
            PlayerSpawnEventChannel.InvokeEvent(handle.Result!);
            next = SendCharacterToPosition(handle, positions, next);
            loadedCharacterCount++;
        })));
        // A character that could not be made (logged) ends the spawning; the loading canvas stays.
        if (next < 1) yield break;

        if (spawnAI)
        {
            if (toSpawn.Length < 2) throw new InvalidOperationException($"{Entity.Name}: opponents are asked for but no opponent template is given.");
            currentToSpawn = toSpawn[1];
            for (int i = 0; i < count - 1; i++)
            {
                yield return Wait.For(StartRoutine(SpawnACharacter(handle =>
                {
                    AISpawnEventChannel.InvokeEvent(handle.Result!);
                    next = SendCharacterToPosition(handle, positions, next);
                    loadedCharacterCount++;
                })));
                if (next < i + 2) yield break;
            }
        }

        // Without opponents only the player is waited for.
        StartRoutine(DisableLoadingCanvas(spawnAI ? count : 1));
    }

    private IEnumerator<Wait> SpawnACharacter(Action<AssetOperation<Entity>> onSpawnDone)
    {
        var handle = Spawn();
        while (!handle.IsDone) yield return Wait.Frame;
        if (handle.Result is null) throw new InvalidOperationException($"{Entity.Name}: the character '{currentToSpawn}' could not be created; the level cannot start.");
        onSpawnDone(handle);
    }

    private IEnumerator<Wait> DisableLoadingCanvas(int count)
    {
        yield return Wait.Frame;
        while (loadedCharacterCount < count) yield return Wait.Frame;
        LoadingCanvasRequestEventChannel.InvokeEvent(false);
    }

    private static int SendCharacterToPosition(AssetOperation<Entity> handle, Vec3[] positions, int currentPositionIndex)
    {
        handle.Result!.Position = positions[currentPositionIndex];
        return currentPositionIndex + 1;
    }
}
