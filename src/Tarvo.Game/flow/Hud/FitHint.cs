using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.GameLoop;
using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.UI;

/// <summary>
/// Tells the player, the moment it picks a piece up, that the piece fits nowhere on its bridge:
/// "WON'T FIT" over its head, in the ghost's crimson, for as long as it carries that piece and the
/// bridge has no place for it. The player then throws it away on the spot instead of carrying it to
/// the bridge to be refused there. It waits while the "YOU" marker is up, and shows nothing once
/// the bridge is full. The label follows the character's head on the screen, as the marker does.
/// </summary>
public sealed class FitHint : Behaviour
{
    public const string Text = "WON'T FIT";

    /// <summary>Where over the character's feet the label stands, world units.</summary>
    public float headHeight = 2.05f;

    public IRaceView? race;

    /// <summary>The "YOU" marker; the hint waits while it shows.</summary>
    public PlayerMarker? marker;

    /// <summary>The label's rectangle, under a canvas and anchored at its bottom left; placed here, its pivot over the head.</summary>
    public UIRect? label;

    private Entity? _player;
    private CharacterBrickCollector? _collector;
    private bool _ended;

    /// <summary>The hint shows now.</summary>
    public bool IsShown => label is not null && label.Entity.ActiveSelf;

    protected override void OnCreate()
    {
        LevelEndEventChannel.OnLevelEnd += Ended;
        Show(false);
    }

    protected override void OnDestroy() => LevelEndEventChannel.OnLevelEnd -= Ended;

    private void Ended(bool won) => _ended = true;

    /// <summary>
    /// Whether a piece of <paramref name="shapes"/> carried to <paramref name="grid"/> would be
    /// refused everywhere: there is a piece, a grid with an empty cell, and no fit in any column
    /// and orientation. The search leaves the piece's orientation as it was.
    /// </summary>
    public static bool FitsNowhere(GridData? grid, BrickGridDataSetterBase? shapes) =>
        grid is not null && shapes is { DataCount: > 0 } && !grid.IsAllFull() && !grid.FitsSomewhere(shapes);

    protected override void OnAfterFrame()
    {
        var player = race?.Player;
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _collector = player?.GetBehaviour<CharacterBrickCollector>();
        }
        var camera = Host.Rendering.MainCamera;
        bool up = !_ended && player is not null && camera is not null && marker is not { IsShown: true }
            && _collector?.Collectible is { } piece && FitsNowhere(race!.PlayerBridge?.GridData, piece.BrickGridData);
        if (up)
        {
            var screen = camera!.WorldToScreenPoint(player!.Position + new Vec3(0f, headHeight, 0f));
            up = screen.Z > 0f;
            if (up && label is not null && label.GetBehaviourInParent<Canvas>() is { } canvas)
            {
                float scale = canvas.ScaleFactor;
                label.Position = new Vec2(screen.X / scale, screen.Y / scale + label.Size.Y * 0.5f);
            }
        }
        Show(up);
    }

    private void Show(bool shown)
    {
        if (label is not null && label.Entity.ActiveSelf != shown) label.Entity.SetActive(shown);
    }
}
