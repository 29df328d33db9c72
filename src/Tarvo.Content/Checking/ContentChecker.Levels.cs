using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.GameLoop;
using Tarvo.Spawners;

namespace Tarvo.Content.Checking;

public sealed partial class ContentChecker
{
    /// <summary>Game time, seconds, that the level of each arena is played after its start tap.</summary>
    public const float LevelSeconds = 20f;

    // Frames a level is given to load before its start: the loading canvas hides within a second.
    private const int LoadFrames = 120;

    // The number of arenas the arena spawner cycles through, once one has been built.
    private int _arenaCount;

    private void CollectArenaCount(Entity root)
    {
        if (_arenaCount > 0) return;
        if (root.GetBehaviourInChildren<ArenaSpawner>(includeInactive: true) is { toSpawn.Length: > 0 } spawner) _arenaCount = spawner.toSpawn.Length;
    }

    /// <summary>
    /// What the game builds from the content: a level of every arena, booted as the game boots
    /// it (a fresh host, the stored level picking the arena), started and played by the opponents
    /// for <see cref="LevelSeconds"/>. An error logged or a failure thrown on the way is a problem
    /// of that level: a value that reads well on its own can still break a level.
    /// </summary>
    private void CheckLevels()
    {
        for (int arena = 0; arena < _arenaCount; arena++)
        {
            _where = $"level {arena + 1} (arena {arena})";
            using var host = new GameHost(new GameHostOptions { ContentRoot = ContentRoot, Seed = 1 });
            host.Log.MessageLogged += OnLogged;
            try
            {
                _register(host);
                host.Store.SetInt(LevelSave.Key, arena);
                host.Boot(ContentKeys.BootScene);
                host.Step(LoadFrames);
                if (host.Scenes.SceneCount < 2) Report(_where, "", "the level scene was not loaded within 2 s of the boot");
                LevelStartEventChannel.InvokeEvent();
                host.Step((int)(LevelSeconds * 60f));
            }
            catch (Exception ex)
            {
                Report(_where, "", $"playing it failed: {ex.GetType().Name}: {FirstLine(ex.Message)}");
            }
            finally
            {
                host.Log.MessageLogged -= OnLogged;
            }
        }
        _where = "";
    }
}
