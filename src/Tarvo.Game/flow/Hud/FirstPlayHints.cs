using Tarvo.Collectors.BrickCollectors;
using Tarvo.GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.SaveData;

namespace Tarvo.UI;

/// <summary>
/// The hints of a first play: on level 1, until it is first won, one line at the top of the
/// screen says the next thing to do, and goes once it is done. How many are done is kept in the
/// save under <see cref="Key"/>; winning level 1 marks them all done, and they never show again.
/// A retry starts again at the first hint, unless the player has already ridden a lift once.
/// </summary>
public sealed class FirstPlayHints : Behaviour
{
    /// <summary>The store key of the hints done, 0 to <see cref="Texts"/>' length.</summary>
    public const string Key = "FirstPlayHints";

    public const string PickUp = "Walk over a piece to pick it up";
    public const string Bring = "Bring it to the bridge in your colour";
    public const string Place = "Release to place it: let go of the mouse button or your finger, press Space, or the gamepad's A";
    public const string Fill = "Fill the bridge and ride up";
    public const string Race = "Race to the top!";

    /// <summary>The hints in the order they come.</summary>
    public static readonly string[] Texts = [PickUp, Bring, Place, Fill, Race];

    /// <summary>The index of the hint that waits for the level's win.</summary>
    private const int RideUpDone = 4;

    public IRaceView? race;

    /// <summary>The hint line's entity, shown while a hint is up.</summary>
    public Entity? line;

    public TextLabel? text;

    /// <summary>
    /// Where the line stands, canvas units down from the top: beside the race bar's panel when the
    /// screen is wide enough for both (over the sky and the far stages, clear of the bridge the
    /// camera frames), else under it. <see cref="besideClear"/> is the panel's right edge with a margin.
    /// </summary>
    public float besideY, underY, besideClear;

    private bool _active, _playing;
    private int _step;
    private Entity? _player;
    private CharacterBrickCollector? _collector;

    /// <summary>What the player has done so far this try, as the hints read it.</summary>
    public readonly record struct Progress(bool Carrying, bool AtBridge, bool Placed, bool RodeUp);

    /// <summary>The hint shown now, or null.</summary>
    public string? Shown => _active && _playing && _step < Texts.Length ? Texts[_step] : null;

    /// <summary>
    /// The first hint not yet done after <paramref name="step"/>, given what the player has done: a
    /// later deed counts for the earlier hints too (a piece thrown onto the bridge was also picked up
    /// and brought). The last hint is done only by the level's win.
    /// </summary>
    public static int Advance(int step, Progress seen)
    {
        int reached = seen.RodeUp ? RideUpDone : seen.Placed ? 3 : seen.AtBridge ? 2 : seen.Carrying ? 1 : 0;
        return Math.Max(step, reached);
    }

    /// <summary>Where a try of level 1 starts, from the hints done as the save keeps them.</summary>
    public static int Resume(int stored) => stored >= RideUpDone ? Math.Min(stored, Texts.Length) : 0;

    protected override void OnCreate()
    {
        int stored = Host.Store.GetInt(Key);
        _active = LevelSave.Level == 0 && stored < Texts.Length;
        _step = Resume(stored);
        LevelStartEventChannel.OnLevelStart += Begin;
        LevelEndEventChannel.OnLevelEnd += End;
        Show();
    }

    protected override void OnDestroy()
    {
        LevelStartEventChannel.OnLevelStart -= Begin;
        LevelEndEventChannel.OnLevelEnd -= End;
    }

    private void Begin()
    {
        _playing = true;
        Show();
    }

    private void End(bool won)
    {
        _playing = false;
        if (_active && won)
        {
            _step = Texts.Length;
            Keep();
        }
        Show();
    }

    protected override void OnAfterFrame()
    {
        if (line is not null && line.ActiveSelf) Stand();
        if (!_active || !_playing || _step >= RideUpDone || race is null) return;
        var player = race.Player;
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _collector = player?.GetBehaviour<CharacterBrickCollector>();
        }
        if (player is null || race.RacerCount == 0) return;
        var me = race.GetRacer(0);
        if (!me.IsPlayer) return;
        var seen = new Progress(_collector?.Collectible is not null, GhostsUp(), me.CellsFull > 0, me.Stage > 0 || me.Finished);
        int next = Advance(_step, seen);
        if (next == _step) return;
        _step = next;
        Keep();
        Show();
    }

    // The player stands before its bridge with a piece: the bridge shows where it would go.
    private bool GhostsUp()
    {
        var shower = race?.PlayerBridge?.Entity.GetBehaviourInChildren<BridgeGhostShower>();
        if (shower is null || _collector?.Collectible is null) return false;
        foreach (var g in shower.Ghosts)
            if (g.Entity.ActiveInHierarchy) return true;
        return false;
    }

    private void Keep()
    {
        if (_step > Host.Store.GetInt(Key)) Host.Store.SetInt(Key, _step);
    }

    private void Show()
    {
        string? shown = Shown;
        Stand();
        if (text is not null && shown is not null && text.Text != shown) text.Text = shown;
        bool up = shown is not null;
        if (line is not null && line.ActiveSelf != up) line.SetActive(up);
    }

    // The window can change size at any time; the line follows it.
    private UIRect? _lineRect;
    private CanvasScaler? _scaler;

    private void Stand()
    {
        var rect = _lineRect ??= line?.GetBehaviour<UIRect>();
        var scaler = _scaler ??= Entity.GetBehaviour<CanvasScaler>();
        if (rect is null || scaler is null) return;
        float unitsWide = Host.Screen.Width / scaler.ScaleFactor(Host.Screen.Width, Host.Screen.Height);
        bool beside = (unitsWide - rect.Size.X) / 2f >= besideClear;
        var at = new Vec2(rect.Position.X, beside ? besideY : underY);
        if (rect.Position != at) rect.Position = at;
    }
}
