using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;
using Tarvo.UI;

namespace Tarvo.Camera;

/// <summary>
/// The camera rig: stands where the followed character stands (the camera sits on a child at its
/// authored offset). It follows the player from the moment the player is announced, and the
/// winner, player or opponent, once someone wins.
/// <para>
/// While the player has a bridge on its stage the rig frames the player and that bridge together
/// (<see cref="BridgeFraming"/>): from afar the bridge's entry, and from in front of it or on it
/// the whole bridge up to its lift, pulling the camera out as far as it must. Only the framing's
/// shift from the character and its zoom ease in and out; the character's own moves are followed
/// at once, and a newly followed character is framed at once. After a win the rig only follows.
/// </para>
/// </summary>
public sealed class CameraFollower : Behaviour
{
    /// <summary>How fast the rig closes in on where it should stand, and the zoom on its value, per second.</summary>
    public const float FollowRate = 4f, ZoomRate = 2.5f;

    public Entity? toFollow;

    /// <summary>The race, for the player's own bridge; without it the rig only follows.</summary>
    public IRaceView? race;

    private Platform.Rendering.Camera? _camera;
    private Vec3 _offset;
    private Quat _rotation;
    private float _zoom = 1f;
    private Vec3 _shift;
    private Entity? _followed;
    private bool _won;
    private readonly Vec3[] _points = new Vec3[6];

    /// <summary>The zoom the camera sits at now: 1 at its authored offset.</summary>
    public float Zoom => _zoom;

    protected override void OnCreate()
    {
        PlayerSpawnEventChannel.OnInvoke += GetToFollow;
        CharacterWinner.OnCharacterWin += ChangeToFollowOnWin;
        _camera = GetBehaviourInChildren<Platform.Rendering.Camera>();
        if (_camera is not null)
        {
            _offset = _camera.Entity.LocalPosition;
            _rotation = _camera.Entity.LocalRotation;
        }
    }

    protected override void OnDestroy()
    {
        PlayerSpawnEventChannel.OnInvoke -= GetToFollow;
        CharacterWinner.OnCharacterWin -= ChangeToFollowOnWin;
    }

    public void GetToFollow(Entity entity) => toFollow = entity;

    public void ChangeToFollowOnWin(bool isPlayer, Entity winner)
    {
        toFollow = winner;
        _won = true;
    }

    protected override void OnAfterFrame()
    {
        if (toFollow.IsAlive())
        {
            var at = toFollow.Position;
            var (target, zoom) = Wanted(toFollow);
            if (_followed != toFollow)
            {
                _followed = toFollow;
                _shift = target - at;
                _zoom = zoom;
            }
            else
            {
                float dt = Host.Time.DeltaTime;
                _shift = Vec3.Lerp(_shift, target - at, 1f - MathF.Exp(-FollowRate * dt));
                _zoom += (zoom - _zoom) * (1f - MathF.Exp(-ZoomRate * dt));
                // Settled back on the character: on it exactly, as a plain follow is.
                if (target == at && _shift.LengthSquared() < 1e-6f) _shift = Vec3.Zero;
                if (zoom == 1f && MathF.Abs(_zoom - 1f) < 1e-4f) _zoom = 1f;
            }
            Entity.Position = at + _shift;
            if (_camera is not null) _camera.Entity.LocalPosition = _offset * _zoom;
        }
        // The rig stands where the camera looks: that is where the world's cues are heard from.
        Host.Sound.Listener = Entity.Position;
    }

    /// <summary>The framing of this rig's camera on the screen as it is now.</summary>
    public BridgeFraming View() => new(_offset, _rotation, _camera?.FieldOfView ?? 50f, Host.Screen.Aspect);

    // Where the rig should stand for the followed character now, and at what zoom.
    private (Vec3 Target, float Zoom) Wanted(Entity followed)
    {
        var at = followed.Position;
        if (_won || _camera is null || race is null || followed != race.Player || race.PlayerBridge is not { GridData: { } grid } bridge) return (at, 1f);
        int n = BridgeFraming.BridgePoints(at, bridge.Entity.Position, grid.xCount, grid.zCount, _points);
        var (target, zoom, _) = View().Frame(_points.AsSpan(0, n));
        return (target, zoom);
    }
}
