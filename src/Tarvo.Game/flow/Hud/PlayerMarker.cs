using Tarvo.Collectors.BrickCollectors;
using Tarvo.GameLoop;
using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.UI;

/// <summary>
/// Tells the player which of the look-alike figures it is: "YOU" and an arrow over its head and a
/// ring at its feet, from the moment it stands on the start screen until a few seconds after the
/// start tap, or until it first picks a piece up (by then it has found itself, and the label would
/// stand over the ghost at its bridge). The label follows the character's head on the screen; the
/// ring is a world object.
/// </summary>
public sealed class PlayerMarker : Behaviour
{
    /// <summary>Seconds of play after the start tap that the marker stays up.</summary>
    public float showSeconds = 4f;

    /// <summary>Where over the character's feet the label points at, world units.</summary>
    public float headHeight = 2.05f;

    /// <summary>How far the label bobs up and down, canvas units, and how often, per second.</summary>
    public float bob = 12f, bobRate = 1.6f;

    public IRaceView? race;

    /// <summary>The label's rectangle, under a canvas and anchored at its bottom left; placed here, its pivot over the head.</summary>
    public UIRect? label;

    /// <summary>The ring at the character's feet; follows it while shown.</summary>
    public Entity? ring;

    private float _startedAt = float.NaN;
    private bool _ended, _carried;
    private Entity? _player;
    private CharacterBrickCollector? _collector;

    /// <summary>The marker shows now.</summary>
    public bool IsShown => label is not null && label.Entity.ActiveSelf;

    protected override void OnCreate()
    {
        LevelStartEventChannel.OnLevelStart += Started;
        LevelEndEventChannel.OnLevelEnd += Ended;
        Show(false);
    }

    protected override void OnDestroy()
    {
        LevelStartEventChannel.OnLevelStart -= Started;
        LevelEndEventChannel.OnLevelEnd -= Ended;
    }

    private void Started() => _startedAt = Host.Time.Time;

    private void Ended(bool won) => _ended = true;

    protected override void OnAfterFrame()
    {
        var player = race?.Player;
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _collector = player?.GetBehaviour<CharacterBrickCollector>();
        }
        if (!float.IsNaN(_startedAt) && _collector?.Collectible is not null) _carried = true;
        var camera = Host.Rendering.MainCamera;
        bool up = player is not null && camera is not null && !_ended && !_carried
            && (float.IsNaN(_startedAt) || Host.Time.Time - _startedAt < showSeconds);
        if (up)
        {
            var feet = player!.Position;
            var screen = camera!.WorldToScreenPoint(feet + new Vec3(0f, headHeight, 0f));
            up = screen.Z > 0f;
            if (up && label is not null && label.GetBehaviourInParent<Canvas>() is { } canvas)
            {
                float scale = canvas.ScaleFactor;
                float lift = bob * (0.5f + 0.5f * MathF.Sin(Host.Time.Time * bobRate * MathF.Tau));
                label.Position = new Vec2(screen.X / scale, screen.Y / scale + label.Size.Y * 0.5f + lift);
            }
            if (up && ring is not null) ring.Position = feet;
        }
        Show(up);
    }

    private void Show(bool shown)
    {
        if (label is not null && label.Entity.ActiveSelf != shown) label.Entity.SetActive(shown);
        if (ring is not null && ring.ActiveSelf != shown) ring.SetActive(shown);
    }
}
