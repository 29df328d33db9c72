using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Rendering;

/// <summary>
/// Everything of one host that is drawn: the enabled renderers, blob shadows, particle effects,
/// trails, cameras and lights, each registered while enabled on an active entity. The window
/// reads these after each frame step; nothing here draws.
/// </summary>
public sealed class RenderWorld
{
    public RenderRegistry<Renderer> Renderers { get; } = new();
    public RenderRegistry<BlobShadow> BlobShadows { get; } = new();
    public RenderRegistry<ParticleEffect> ParticleEffects { get; } = new();
    public RenderRegistry<Trail> Trails { get; } = new();
    public RenderRegistry<Camera> Cameras { get; } = new();
    public RenderRegistry<Light> Lights { get; } = new();

    private int _particleSeeds;

    /// <summary>
    /// The seed of the next particle effect's own random: 1, 2, 3, ... in the order the host's
    /// effects first emit, so the same run shows the same particles whatever else the process ran.
    /// The effects draw nothing from the host's random, which the game's runs depend on.
    /// </summary>
    public int NextParticleSeed() => ++_particleSeeds;

    /// <summary>The camera the screen shows: the first enabled camera tagged "MainCamera", else any enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in Cameras)
            {
                if (c.Entity.CompareTag(Camera.MainCameraTag)) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>The sun: the first enabled light, or null (the window then lights from above).</summary>
    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>
    /// The height of the ground under a point: the highest top of an opaque renderer's bounds
    /// that lies under the point's x and z, at or below the point (a little tolerance above).
    /// Renderers of <paramref name="exclude"/>'s hierarchy are not ground. False when nothing is under it.
    /// </summary>
    public bool TryGetGroundBelow(Vec3 point, Entity? exclude, out float groundY)
    {
        const float tolerance = 0.05f;
        groundY = float.NegativeInfinity;
        foreach (var r in Renderers)
        {
            if (r.SharedMaterial is { IsSeeThrough: true }) continue;
            if (exclude is not null && r.Entity.IsChildOf(exclude)) continue;
            var b = r.Bounds;
            var min = b.Min;
            var max = b.Max;
            if (point.X < min.X || point.X > max.X || point.Z < min.Z || point.Z > max.Z) continue;
            if (max.Y > point.Y + tolerance || max.Y <= groundY) continue;
            groundY = max.Y;
        }
        return groundY > float.NegativeInfinity;
    }

    internal void Add(Renderer r) => Renderers.Add(r);
    internal void Remove(Renderer r) => Renderers.Remove(r);
    internal void Add(BlobShadow s) => BlobShadows.Add(s);
    internal void Remove(BlobShadow s) => BlobShadows.Remove(s);
    internal void Add(ParticleEffect p) => ParticleEffects.Add(p);
    internal void Remove(ParticleEffect p) => ParticleEffects.Remove(p);
    internal void Add(Trail t) => Trails.Add(t);
    internal void Remove(Trail t) => Trails.Remove(t);
    internal void Add(Camera c) => Cameras.Add(c);
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(Light l) => Lights.Add(l);
    internal void Remove(Light l) => Lights.Remove(l);
}
