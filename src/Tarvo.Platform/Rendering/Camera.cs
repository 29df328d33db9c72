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
    public Vec3 WorldToScreenPoint(Vec3 world) => Projection().ToScreen(world);

    /// <summary>Like <see cref="WorldToScreenPoint"/>, with x and y as fractions 0..1 of the screen.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world) => Projection().ToViewport(world);

    /// <summary>
    /// The camera's view as it is now, for projecting many points: the pose, field of view and
    /// screen are read once. It does not follow the camera or the screen when they change.
    /// </summary>
    public ScreenProjection Projection()
    {
        var screen = Host.Screen;
        return new ScreenProjection(Entity.Position, Quat.Inverse(Entity.Rotation), MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad),
            screen.Aspect, screen.Width, screen.Height);
    }

    /// <summary>World points to screen points, as <see cref="WorldToScreenPoint"/> gives them, from a view read once.</summary>
    public readonly struct ScreenProjection
    {
        private readonly Vec3 _position;
        private readonly Quat _inverseRotation;
        private readonly float _tanHalf, _aspect, _width, _height;

        internal ScreenProjection(Vec3 position, Quat inverseRotation, float tanHalf, float aspect, float width, float height)
        {
            _position = position;
            _inverseRotation = inverseRotation;
            _tanHalf = tanHalf;
            _aspect = aspect;
            _width = width;
            _height = height;
        }

        public Vec3 ToScreen(Vec3 world)
        {
            var v = ToViewport(world);
            return new Vec3(v.X * _width, v.Y * _height, v.Z);
        }

        public Vec3 ToViewport(Vec3 world)
        {
            var local = Vec3.Transform(world - _position, _inverseRotation);
            float z = local.Z;
            float div = MathF.Abs(z) < 1e-7f ? 1e-7f : z;
            float ndcX = local.X / (div * _tanHalf * _aspect);
            float ndcY = local.Y / (div * _tanHalf);
            return new Vec3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, z);
        }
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
