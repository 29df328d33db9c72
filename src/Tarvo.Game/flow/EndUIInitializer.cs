using System.Globalization;
using GameLoop;
using Tarvo.Audio;
using Tarvo.GameLoop;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;
using Tarvo.Platform.UI;
using Tarvo.SaveData;
using Tarvo.SceneManagement;

namespace Tarvo.UI;

/// <summary>
/// The end screen: hidden until the level ends, then shows the outcome once and reports it; a tap
/// loads the level scene again (the next level after a win, the same one after a loss).
/// </summary>
public sealed class EndUIInitializer : Behaviour
{
    public const string WinButtonText = "TAP TO CONTINUE!", WinHeadline = "PERFECT!";
    public const string LoseButtonText = "TAP TO PLAY AGAIN!", LoseHeadline = "BETTER LUCK NEXT TIME";

    /// <summary>The scene loaded by a tap: the level scene.</summary>
    public AssetKey sceneReference;

    /// <summary>The call to action.</summary>
    public TextLabel newLevelButton = null!;

    /// <summary>The headline.</summary>
    public TextLabel wowText = null!;

    /// <summary>Beneath the headline after a loss: why the level was lost. Optional.</summary>
    public TextLabel? reasonText;

    public const string FellText = "YOU FELL", LeftBehindText = "LEFT BEHIND", WonTheRaceText = "{0} WON THE RACE";

    private LevelResult? _result;

    /// <summary>Set by the first level end; later ones change nothing.</summary>
    private bool worked;

    // The number of the level this screen ends, as its start reported it.
    private int _level;

    protected override void OnCreate()
    {
        WinLoseHandler.OnLevelResult += TakeResult;
        _level = LevelSave.UILevel;
        LevelEndEventChannel.OnLevelEnd += SetTextsOnWin;
        Entity.SetActive(false);
    }

    protected override void OnDestroy()
    {
        WinLoseHandler.OnLevelResult -= TakeResult;
        LevelEndEventChannel.OnLevelEnd -= SetTextsOnWin;
    }

    // The result comes just before the level end it explains.
    private void TakeResult(LevelResult result) => _result ??= result;

    /// <summary>The line beneath the headline for a result: who won the race, or how the player went out; empty for a win.</summary>
    public static string ReasonLine(LevelResult result) => result.Reason switch
    {
        LevelEndReason.OpponentWon => string.Format(CultureInfo.InvariantCulture, WonTheRaceText,
            (result.Winner?.Name is { Length: > 0 } name ? name : "AN OPPONENT").ToUpperInvariant()),
        LevelEndReason.Fell => FellText,
        LevelEndReason.LeftBehind => LeftBehindText,
        _ => "",
    };

    private void SetTextsOnWin(bool obj)
    {
        if (worked) return;
        worked = true;
        // The level's one outcome: a rising phrase for the player's win, a falling one for anything else.
        Host.Sound.Play(obj ? SoundCues.Win : SoundCues.Lose);
        ProgressionStatus status;
        if (obj)
        {
            newLevelButton.Text = WinButtonText;
            wowText.Text = WinHeadline;
            status = ProgressionStatus.Complete;
        }
        else
        {
            newLevelButton.Text = LoseButtonText;
            wowText.Text = LoseHeadline;
            status = ProgressionStatus.Fail;
        }
        var lost = _result is { Won: false } r ? r : (LevelResult?)null;
        if (reasonText is not null) reasonText.Text = !obj && lost is { } why ? ReasonLine(why) : "";
        // The level's own number, for a win too (the stored level has advanced by now), so that a
        // funnel of starts and completions per level lines up.
        Host.Analytics.ProgressionEvent(status, _level.ToString(CultureInfo.InvariantCulture), obj ? null : lost?.ReasonText);
        Entity.SetActive(true);
    }

    /// <summary>Bound to the end screen's tap target.</summary>
    public void RequestScene()
    {
        Host.Haptics.Light();
        Host.Sound.Play(SoundCues.Tap);
        SceneLoadRequestEventChannel.InvokeEvent(new SceneLoadRequestEventChannel.SceneLoadData
        {
            SceneKey = sceneReference,
            unloadCurrent = true,
            activateLoadingCanvas = true,
        });
    }
}
