using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Content.Scenes.Demo;

/// <summary>
/// Walks its entity over the floor the way the joystick points (up on the stick is world +z,
/// right is +x), facing where it walks; a release of the primary touch throws a burst of sparks.
/// </summary>
public sealed class JoystickWalker : Behaviour
{
    public VirtualJoystick? Joystick { get; set; }
    public ParticleEffect? Sparks { get; set; }

    /// <summary>World units per second at full deflection.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>The walkable area, world units.</summary>
    public Box3 Area { get; set; } = new(Vec3.Zero, new Vec3(12f, 10f, 24f));

    /// <summary>Releases of the primary touch seen so far.</summary>
    public int Releases { get; private set; }

    protected override void OnFrame()
    {
        if (Host.Input.PrimaryTouchReleased)
        {
            Releases++;
            Host.Haptics.Light();
            if (Sparks is not null)
            {
                Sparks.Entity.Position = Entity.Position + new Vec3(0f, 1f, 0f);
                Sparks.Play();
            }
        }
        if (Joystick is null) return;
        var move = new Vec3(Joystick.Horizontal, 0f, Joystick.Vertical);
        if (move.LengthSquared() < 1e-6f) return;
        Entity.Rotation = MathX.LookRotation(move);
        var next = Entity.Position + move * Speed * Time.DeltaTime;
        Entity.Position = Vec3.Clamp(next, Area.Min, Area.Max);
    }
}
