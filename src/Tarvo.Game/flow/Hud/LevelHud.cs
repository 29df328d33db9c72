using System.Globalization;
using Tarvo.GameLoop;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.SaveData;

namespace Tarvo.UI;

/// <summary>
/// The screen during play: the level number, the race bar (a lane per character) and the cells
/// the player's bridge still lacks. Shown from the start tap to the level's end; the canvas hides
/// while the game is paused.
/// </summary>
public sealed class LevelHud : Behaviour
{
    public const string CellsLeftFormat = "{0} CELLS LEFT", OneCellLeft = "1 CELL LEFT", BridgeFull = "RIDE THE LIFT!";

    /// <summary>The race as the level knows it; set when the level scene is built.</summary>
    public IRaceView? race;

    /// <summary>The part shown during play.</summary>
    public Entity? content;

    public TextLabel? levelText;
    public TextLabel? cellsText;

    /// <summary>The lanes, one per character, the player's first; lanes beyond the racers hide.</summary>
    public RaceBarRow[] rows = [];

    private bool _playing;
    private int _shownLeft = int.MinValue;

    /// <summary>The HUD is up: the level has started and not ended.</summary>
    public bool IsPlaying => _playing;

    protected override void OnCreate()
    {
        if (levelText is not null) levelText.Text = string.Format(CultureInfo.InvariantCulture, LevelStarter.LevelFormat, LevelSave.UILevel);
        content?.SetActive(false);
        LevelStartEventChannel.OnLevelStart += Begin;
        LevelEndEventChannel.OnLevelEnd += End;
    }

    protected override void OnDestroy()
    {
        LevelStartEventChannel.OnLevelStart -= Begin;
        LevelEndEventChannel.OnLevelEnd -= End;
    }

    private void Begin()
    {
        _playing = true;
        content?.SetActive(true);
        Refresh();
    }

    private void End(bool won)
    {
        _playing = false;
        content?.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        if (_playing) Refresh();
    }

    /// <summary>The words for the cells a bridge still lacks.</summary>
    public static string CellsLeft(int left) => left switch
    {
        0 => BridgeFull,
        1 => OneCellLeft,
        _ => string.Format(CultureInfo.InvariantCulture, CellsLeftFormat, left),
    };

    private void Refresh()
    {
        if (race is null) return;
        int stages = race.StageCount, count = race.RacerCount;
        for (int i = 0; i < rows.Length; i++)
        {
            bool shown = i < count;
            if (rows[i].Entity.ActiveSelf != shown) rows[i].Entity.SetActive(shown);
            if (shown) rows[i].Show(race.GetRacer(i), stages);
        }
        if (cellsText is null) return;
        var me = count > 0 ? race.GetRacer(0) : default;
        // -1: nothing to say (no bridge on this stage, or the race is over for the player).
        int left = me.IsPlayer && me.Cells > 0 && !me.Out && !me.Finished ? me.Cells - me.CellsFull : -1;
        // Worded only on a change, so a steady count makes no new string each frame.
        if (left == _shownLeft) return;
        _shownLeft = left;
        cellsText.Text = left < 0 ? "" : CellsLeft(left);
    }
}
