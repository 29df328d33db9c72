/*
 * Moves the agent once per frame step: it searches for a path when one is due, turns the path into
 * a horizontal velocity, adds the fall, hands the sum to the CharacterController and then faces
 * the walk. Search fills _path and resets _next, DesiredVelocity advances _next, and the
 * end-of-path clamp reads it, so they must run in that order. _walk and _fall carry over between
 * steps.
 */
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Pathing;

public sealed partial class PathAgent
{
    // Closer than this to the end of its path, the agent has arrived, world units.
    private const float ArrivalDistance = 0.01f;

    private bool _missingControllerLogged;

    protected internal override void OnFrame()
    {
        var controller = _controller ??= GetBehaviour<CharacterController>();
        if (controller is null)
        {
            if (!_missingControllerLogged)
            {
                _missingControllerLogged = true;
                Host.Log.Error($"{this}: there is no CharacterController on its entity to move with; the agent stands still.");
            }
            Velocity = Vec3.Zero;
            return;
        }
        if (!controller.IsActiveAndEnabled)
        {
            // Carried by something else (a lift): the path waits, and is made again from where it ends up.
            _controllerWasOff = true;
            _walk = Vec3.Zero;
            _fall = 0f;
            Velocity = Vec3.Zero;
            return;
        }
        if (_controllerWasOff)
        {
            _controllerWasOff = false;
            _repath = true;
        }

        // Without a destination _repath stays set, so the search runs once one is given.
        if (HasDestination && NeedsSearch()) Search();

        // A zero step may still search, but must stop here because dt is a divisor below.
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var position = Entity.Position;
        var desired = DesiredVelocity(position, dt);
        _walk = MathX.MoveTowards(_walk, desired, MathF.Max(0f, Acceleration) * dt);
        // Never step past the end of the path, however fast the agent was going.
        if (_path.Count > 0 && _next == _path.Count - 1)
        {
            float left = MathX.FlatDistance(position, _path[^1]);
            // DesiredVelocity already slows the last leg, but _walk changes by at most
            // Acceleration * dt and can lag behind it.
            if (_walk.Length() * dt > left) _walk = left > ArrivalDistance ? Vec3.Normalize(_walk) * (left / dt) : Vec3.Zero;
        }

        if (UseGravity)
        {
            // Grounded, the built-up fall is dropped and only this step's gravity remains.
            if (controller.IsGrounded && _fall < 0f) _fall = 0f;
            _fall += Host.Physics.Gravity.Y * dt;
        }
        else
        {
            _fall = 0f;
        }
        controller.Move(new Vec3(_walk.X, _fall, _walk.Z) * dt);
        // The agent may no longer exist after the move; nothing of it is touched then.
        if (!Exists) return;
        Velocity = controller.Velocity;
        Face(dt);
    }

    private bool NeedsSearch()
    {
        if (_repath) return true;
        if (Host.Pathing.Version != _graphVersion) return true;
        return RepathInterval > 0f && Time.Time - _searchedAt >= RepathInterval;
    }

    private void Search()
    {
        _repath = false;
        _graphVersion = Host.Pathing.Version;
        _searchedAt = Time.Time;
        SearchCount++;
        PathStatus = Host.Pathing.FindPath(Entity.Position, _destination, _path);
        // Point 0 is the path's start, so the agent aims for point 1; a path of one point or none
        // leaves 0.
        _next = _path.Count > 1 ? 1 : 0;
    }

    /// <summary>Toward the next waypoint at the top speed, braking so as to stop at the end of the path.</summary>
    private Vec3 DesiredVelocity(Vec3 position, float dt)
    {
        if (_path.Count == 0) return Vec3.Zero;
        while (_next < _path.Count - 1 && MathX.FlatDistance(position, _path[_next]) <= PickNextWaypointDistance) _next++;
        var target = _path[_next];
        var across = new Vec3(target.X - position.X, 0f, target.Z - position.Z);
        float distance = across.Length();
        if (distance <= ArrivalDistance) return Vec3.Zero;
        float remaining = RemainingDistance;
        // The speed that Acceleration can brake to zero over the remaining distance, sqrt(2 * a *
        // d): at 20 with 0.1 left it is 2, so a MaxSpeed of 3.5 gives way about 0.31 before the
        // end.
        float speed = MathF.Min(MathF.Max(0f, MaxSpeed), MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * remaining));
        if (_next == _path.Count - 1) speed = MathF.Min(speed, distance / dt);
        return across / distance * speed;
    }

    private void Face(float dt)
    {
        // Below 0.001 units per second the entity keeps its facing.
        if (_walk.LengthSquared() < 1e-6f) return;
        var want = MathX.LookRotation(_walk, Vec3.UnitY);
        Entity.Rotation = MathX.RotateTowards(Entity.Rotation, want, MathF.Max(0f, RotationSpeed) * dt);
    }
}
