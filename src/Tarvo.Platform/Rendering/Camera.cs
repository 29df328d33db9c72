namespace Tarvo.Platform.Rendering;

/// <summary>
/// A perspective camera at its entity's position, looking along the entity's forward with the
/// entity's up. The main camera (<see cref="RenderWorld.MainCamera"/>) is what the window shows.
/// Screen points are in pixels of <see cref="Screen"/> with the origin at the bottom left, y up.
/// </summary>
public sealed class Camera : Scenes.Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest and farthest distances drawn, in world units.</summary>
    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>The colour of the screen where nothing is drawn (the sky).</summary>
    public Rgba BackgroundColor { get; set; } = new(0.62f, 0.78f, 0.92f);

    /// <summary>
    /// The screen point of a world point: x and y in pixels from the bottom left of the screen,
    /// z the distance in front of the camera along its forward axis (world units; negative
    /// behind the camera, where x and y are mirrored through the centre).
    /// </summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var screen = Host.Screen;
        var v = WorldToViewportPoint(world);
        return new Vec3(v.X * screen.Width, v.Y * screen.Height, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/>, with x and y as fractions 0..1 of the screen.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var local = Vec3.Transform(world - Entity.Position, Quat.Inverse(Entity.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = local.Z;
        float div = MathF.Abs(z) < 1e-7f ? 1e-7f : z;
        float ndcX = local.X / (div * tanHalf * Host.Screen.Aspect);
        float ndcY = local.Y / (div * tanHalf);
        return new Vec3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, z);
    }

    /// <summary>The ray from the camera through a screen point: origin on the camera, unit direction.</summary>
    public (Vec3 Origin, Vec3 Direction) ScreenPointToRay(Vec2 screenPoint)
    {
        var screen = Host.Screen;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float ndcX = screenPoint.X / screen.Width * 2f - 1f;
        float ndcY = screenPoint.Y / screen.Height * 2f - 1f;
        var local = new Vec3(ndcX * tanHalf * screen.Aspect, ndcY * tanHalf, 1f);
        return (Entity.Position, Vec3.Normalize(Vec3.Transform(local, Entity.Rotation)));
    }

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
