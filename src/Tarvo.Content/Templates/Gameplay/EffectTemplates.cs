/*
 * Registers two particle burst templates in the host's content, each a single entity with one
 * configured ParticleEffect. PlayOnEnable is off in both, so an instance stays idle when it is
 * enabled and other code has to start the burst.
 */
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The pooled particle bursts: the row-completion burst (kind 1), a short spray of light cubes off
/// a cell's edge, and the impact burst (kind 2), a puff of dust. Each plays once when asked.
/// </summary>
public static class EffectTemplates
{
    public static void Register(GameHost host)
    {
        // All six cubes leave at time zero but live up to 0.6 seconds, so the burst stays visible
        // well past its Duration of 0.2. The cap of 24 leaves room for four overlapping bursts
        // from one instance.
        host.Content.Register(ContentKeys.RowBurst, Template.Create("Row Burst", root => root.AddBehaviour(new ParticleEffect
        {
            PlayOnEnable = false,
            Duration = 0.2f,
            Bursts = { new ParticleBurst(0f, 6) },
            StartLifetime = new FloatRange(0.35f, 0.6f),
            StartSpeed = new FloatRange(1.2f, 2.4f),
            StartSize = new FloatRange(0.06f, 0.12f),
            StartColor = Rgba.FromHex("#FFF6D8"),
            GravityModifier = 0.6f,
            Shape = ParticleShape.Cone,
            ConeAngle = 35f,
            ShapeRadius = 0.15f,
            SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f),
            MaxParticles = 24,
        })));
        // Weaker gravity and lower speeds than the row burst keep the puff near the impact. Size
        // ends at a fifth, so a 0.16 particle is about 0.03 when it vanishes.
        host.Content.Register(ContentKeys.ImpactBurst, Template.Create("Impact Burst", root => root.AddBehaviour(new ParticleEffect
        {
            PlayOnEnable = false,
            Duration = 0.2f,
            Bursts = { new ParticleBurst(0f, 8) },
            StartLifetime = new FloatRange(0.25f, 0.45f),
            StartSpeed = new FloatRange(0.8f, 1.6f),
            StartSize = new FloatRange(0.08f, 0.16f),
            StartColor = Rgba.FromHex("#D8CDB8"),
            GravityModifier = 0.2f,
            Shape = ParticleShape.Hemisphere,
            ShapeRadius = 0.2f,
            RenderMode = ParticleRenderMode.Billboard,
            SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f),
            MaxParticles = 24,
        })));
    }
}
