using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

public sealed partial class RigidBody
{
    // Collected between steps, applied at the start of the next step (dynamic bodies only).
    private Vec3 _pendingForce, _pendingImpulse, _pendingVelocityChange;
    private Vec3 _pendingTorque, _pendingAngularImpulse, _pendingAngularVelocityChange;
    private bool _hasPending;

    /// <summary>Pushes the body at its centre of mass. Ignored by kinematic bodies.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; break;
            case ForceMode.Acceleration: _pendingForce += force * _mass; break;
            case ForceMode.Impulse: _pendingImpulse += force; break;
            case ForceMode.VelocityChange: _pendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        _hasPending = true;
    }

    /// <summary>Turns the body about its centre of mass; the torque is in world axes. Ignored by kinematic bodies.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; break;
            case ForceMode.Acceleration: _pendingAngularVelocityChange += torque * PhysicsWorld.StepSeconds; break;
            case ForceMode.Impulse: _pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: _pendingAngularVelocityChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        _hasPending = true;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/>: the full <paramref name="force"/> at the
    /// centre, falling off in proportion to the distance of the body's centre of mass, nothing at
    /// <paramref name="radius"/> and beyond (radius 0: full force at any distance).
    /// <paramref name="upwardsModifier"/> moves the apparent centre down by that many units, so the
    /// push lifts. Ignored by kinematic bodies.
    /// </summary>
    public void AddExplosionForce(float force, Vec3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || radius < 0f || !float.IsFinite(upwardsModifier))
            throw new ArgumentOutOfRangeException(nameof(radius), $"{this}: an explosion has a finite force and a radius that is not negative.");
        CheckFinite(center, nameof(center));
        if (_isKinematic) return;
        var com = WorldCenterOfMass;
        var offset = com - center;
        float distance = offset.Length();
        if (radius > 0f && distance >= radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        var from = center - new Vec3(0f, upwardsModifier, 0f);
        var dir = (com - from).NormalizedOrZero();
        if (dir == Vec3.Zero) dir = Vec3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    internal void ClearPending()
    {
        _pendingForce = _pendingImpulse = _pendingVelocityChange = Vec3.Zero;
        _pendingTorque = _pendingAngularImpulse = _pendingAngularVelocityChange = Vec3.Zero;
        _hasPending = false;
    }

    /// <summary>Turns what was collected into velocity changes for a step of <paramref name="dt"/> seconds.</summary>
    internal void ApplyPending(float dt)
    {
        if (!_hasPending) return;
        Host.Physics.TouchJitter();
        var jb = JBody;
        if (jb is null || _isKinematic)
        {
            ClearPending();
            return;
        }
        var dv = (_pendingImpulse + _pendingForce * dt) / _mass + _pendingVelocityChange;
        if (dv != Vec3.Zero) jb.Velocity = JitterConvert.ToJ(JitterConvert.ToVec3(jb.Velocity) + dv);
        var angularImpulse = JitterConvert.ToJ(_pendingAngularImpulse + _pendingTorque * dt);
        var dw = JitterConvert.ToVec3(JVector.Transform(angularImpulse, jb.Data.InverseInertiaWorld)) + _pendingAngularVelocityChange;
        if (dw != Vec3.Zero) jb.AngularVelocity = JitterConvert.ToJ(JitterConvert.ToVec3(jb.AngularVelocity) + dw);
        ClearPending();
    }
}
