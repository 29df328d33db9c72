using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Scenes.Demo;

/// <summary>Moves its entity round a circle about where it started (for the trail).</summary>
public sealed class Orbiter : Behaviour
{
    private Vec3 _center;

    public float Radius { get; set; } = 1.2f;

    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 0.4f;

    protected override void OnCreate() => _center = Entity.LocalPosition;

    protected override void OnFrame()
    {
        float a = Time.Time * Speed * MathF.Tau;
        Entity.LocalPosition = _center + new Vec3(MathF.Cos(a) * Radius, MathF.Sin(a * 2f) * 0.25f, MathF.Sin(a) * Radius);
    }
}
