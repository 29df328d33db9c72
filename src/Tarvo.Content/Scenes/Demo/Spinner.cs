using Tarvo.Platform;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Scenes.Demo;

/// <summary>Turns its entity about the vertical axis and bobs it up and down.</summary>
public sealed class Spinner : Behaviour
{
    private Vec3 _home;

    /// <summary>Degrees per second about y.</summary>
    public float DegreesPerSecond { get; set; } = 45f;

    /// <summary>Height of the bobbing, world units (0: none).</summary>
    public float Bob { get; set; }

    protected override void OnCreate() => _home = Entity.LocalPosition;

    protected override void OnFrame()
    {
        Entity.LocalRotation = MathX.Euler(0f, Time.Time * DegreesPerSecond, 0f) ;
        if (Bob != 0f) Entity.LocalPosition = _home + new Vec3(0f, MathF.Sin(Time.Time * 2f) * Bob, 0f);
    }
}
