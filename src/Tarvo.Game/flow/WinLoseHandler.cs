using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.GameLoop;
using Tarvo.SaveData;
using Tarvo.SceneManagement;

namespace GameLoop;

/// <summary>
/// Turns the characters' outcomes into the level's: the player's death loses the level, any win
/// ends it (won when the winner is the player, after the stored level has advanced by one). The
/// first outcome of a level stands: the level ends once, and the stored level moves at most once,
/// until the next level scene loads. An opponent's death does nothing here.
/// </summary>
public sealed class WinLoseHandler : Behaviour
{
    private bool _ended;

    /// <summary>The current level has ended.</summary>
    public bool LevelEnded => _ended;

    protected override void OnCreate()
    {
        CharacterDestroyer.OnCharacterDead += OnCharacterDead;
        CharacterWinner.OnCharacterWin += OnCharacterWin;
        SceneLoadedEventChannel.OnInvoke += NewLevel;
    }

    // The handler lives as long as its host; a host shut down leaves the process-wide events.
    protected override void OnDestroy()
    {
        CharacterDestroyer.OnCharacterDead -= OnCharacterDead;
        CharacterWinner.OnCharacterWin -= OnCharacterWin;
        SceneLoadedEventChannel.OnInvoke -= NewLevel;
    }

    private void NewLevel(SceneInstance scene) => _ended = false;

    private void OnCharacterDead(bool isPlayer)
    {
        if (isPlayer) End(false);
    }

    private void OnCharacterWin(bool isPlayer, Entity winner) => End(isPlayer);

    private void End(bool won)
    {
        if (_ended) return;
        _ended = true;
        if (won) LevelSave.Level += 1;
        LevelEndEventChannel.InvokeEvent(won);
    }
}
