/*
 * Advances a particle effect on the CPU: each frame step moves, ages and recolours the live
 * particles, then emits new ones from the rate and the bursts that have come due. Live particles
 * fill the first _count slots of _particles in no fixed order, so adding appends and removing
 * swaps. Play resets the cycle clock, rate debt and burst index that Simulate then carries from
 * step to step.
 */
namespace Tarvo.Platform.Rendering;

/// <summary>Emission and motion of the particles.</summary>
public sealed partial class ParticleEffect
{
    private const float Gravity = 9.81f;

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        var origin = Entity.Position;
        var rotation = Entity.Rotation;
        // Particles beyond the cap are dropped, not queued: with 490 alive and a cap of 500,
        // Emit(20) adds 10.
        for (int i = 0; i < count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 16)));
            var dir = EmitDirection();
            var worldDir = Vec3.Transform(dir, rotation);
            float offset = Shape == ParticleShape.Cone ? 0f : OwnRandom.Value * ShapeRadius;
            var start = origin + worldDir * offset;
            if (Shape == ParticleShape.Cone && ShapeRadius > 0f)
            {
                // The square root spreads starts evenly over the disc's area; without it they
                // would crowd the centre. A value of 0.25 gives half the radius.
                float a = OwnRandom.Range(0f, MathF.Tau), r = MathF.Sqrt(OwnRandom.Value) * ShapeRadius;
                start += Vec3.Transform(new Vec3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), rotation);
            }
            var axis = OwnRandom.OnUnitSphere;
            ref var p = ref _particles[_count++];
            p.Position = start;
            p.Velocity = worldDir * StartSpeed.Pick(OwnRandom);
            p.Age = 0f;
            // The floor keeps the division by Lifetime in Shade from being by zero.
            p.Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(OwnRandom));
            p.StartSize = StartSize.Pick(OwnRandom);
            p.StartColor = StartColor;
            p.Axis = axis;
            p.Angle = OwnRandom.Range(0f, 360f);
            p.AngularSpeed = StartAngularSpeed.Pick(OwnRandom);
            Shade(ref p);
        }
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: emission, then motion and ageing.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Runs before emission, so new particles are first shown at age 0, and before the emitting
        // check, so live ones play out after a stop.
        Move(dt);
        if (!_emitting) return;

        _cycleTime += dt;
        if (RateOverTime > 0f)
        {
            // Carries the fraction between steps: at 50 per second and 0.016 s, 0.8 emits none,
            // then 1.6 emits one and leaves 0.6.
            _rateDebt += RateOverTime * dt;
            int n = (int)_rateDebt;
            _rateDebt -= n;
            Emit(n);
        }
        EmitDueBursts();
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                // Keeps the overshoot, so 1.02 s of a 1 s cycle restarts at 0.02.
                _cycleTime -= Duration;
                _nextBurst = 0;
                EmitDueBursts();
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void EmitDueBursts()
    {
        while (_nextBurst < Bursts.Count)
        {
            var burst = Bursts[_nextBurst];
            // Stops at the first burst not yet due, so Bursts must be in ascending time order.
            if (burst.Time > _cycleTime) break;
            _nextBurst++;
            Emit(burst.Count);
        }
    }

    private void Move(float dt)
    {
        var gravity = new Vec3(0f, -Gravity * GravityModifier, 0f);
        // Clamped so strong drag stops a particle instead of reversing it; drag 2 over 0.1 s keeps
        // 0.8.
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last particle fills the gap, and i stays put so that one is still moved this
                // step.
                p = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.AngularSpeed * dt;
            Shade(ref p);
            i++;
        }
    }

    private void Shade(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
        if (ColorOverLifetime is null)
        {
            p.Color = p.StartColor;
        }
        else
        {
            var g = ColorOverLifetime.Evaluate(t);
            p.Color = new Rgba(p.StartColor.R * g.R, p.StartColor.G * g.G, p.StartColor.B * g.B, p.StartColor.A * g.A);
        }
    }

    // In the entity's space: y is up.
    private Vec3 EmitDirection()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                return OwnRandom.OnUnitSphere;
            case ParticleShape.Hemisphere:
                var d = OwnRandom.OnUnitSphere;
                return d with { Y = MathF.Abs(d.Y) };
            default:
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
                // Picks the cosine, not the angle, so directions don't bunch around the axis.
                float cos = 1f - OwnRandom.Value * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float a = OwnRandom.Range(0f, MathF.Tau);
                return new Vec3(MathF.Cos(a) * sin, cos, MathF.Sin(a) * sin);
        }
    }
}
