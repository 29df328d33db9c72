using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Colors.AtlasPickers;
using Tarvo.GameLoop;
using Tarvo.SaveData;
using Tarvo.SceneManagement;

namespace GameLoop;

/// <summary>
/// Turns the characters' outcomes into the level's: the player's death loses the level, any win
/// ends it (won when the winner is the player, after the stored level has advanced by one). The
/// first outcome of a level stands: the level ends once, and the stored level moves at most once,
/// until the next level scene loads. An opponent's death does nothing here. The level's result
/// (<see cref="OnLevelResult"/>) is announced just before the level end, with its reason.
/// </summary>
public sealed class WinLoseHandler : Behaviour
{
    /// <summary>The level's one result, raised just before <see cref="LevelEndEventChannel"/>.</summary>
    public static event Action<LevelResult>? OnLevelResult;

    private bool _ended;
    private LevelEndReason _playerOut = LevelEndReason.Fell;

    /// <summary>The current level has ended.</summary>
    public bool LevelEnded => _ended;

    protected override void OnCreate()
    {
        CharacterDestroyer.OnPlayerOut += OnPlayerOut;
        CharacterDestroyer.OnCharacterDead += OnCharacterDead;
        CharacterWinner.OnCharacterWin += OnCharacterWin;
        SceneLoadedEventChannel.OnInvoke += NewLevel;
    }

    // The handler lives as long as its host; a host shut down leaves the process-wide events.
    protected override void OnDestroy()
    {
        CharacterDestroyer.OnPlayerOut -= OnPlayerOut;
        CharacterDestroyer.OnCharacterDead -= OnCharacterDead;
        CharacterWinner.OnCharacterWin -= OnCharacterWin;
        SceneLoadedEventChannel.OnInvoke -= NewLevel;
    }

    private void NewLevel(SceneInstance scene) => _ended = false;

    private void OnPlayerOut(LevelEndReason reason) => _playerOut = reason;

    private void OnCharacterDead(bool isPlayer)
    {
        if (isPlayer) End(new LevelResult(_playerOut, null));
        _playerOut = LevelEndReason.Fell;
    }

    private void OnCharacterWin(bool isPlayer, Entity winner) =>
        End(new LevelResult(isPlayer ? LevelEndReason.Won : LevelEndReason.OpponentWon, winner.GetBehaviour<AtlasPickerBase>()?.Atlas));

    private void End(LevelResult result)
    {
        if (_ended) return;
        _ended = true;
        if (result.Won) LevelSave.Level += 1;
        OnLevelResult?.Invoke(result);
        LevelEndEventChannel.InvokeEvent(result.Won);
    }
}
