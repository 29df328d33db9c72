using Tarvo.Platform.Services;

namespace Tarvo.Platform.Rendering;

/// <summary>
/// A particle system: emits particles from its entity in bursts and at a rate over a cycle of
/// <see cref="Duration"/> seconds (repeated when <see cref="Looping"/>), and moves them in world
/// space, on game time, in its frame step. The window draws <see cref="Particles"/>.
/// Set up the authored values first, then <see cref="Play"/>: bursts at time 0 are emitted at
/// once, at the entity's position at that moment (a pool places the effect, then plays it).
/// </summary>
public sealed partial class ParticleEffect : Scenes.Behaviour
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private EngineRandom? _random;
    private bool _emitting;
    private float _cycleTime;
    private float _rateDebt;
    private int _nextBurst;

    /// <summary>Length of one emission cycle, in seconds.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Starts playing when the entity becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles per second emitted while playing.</summary>
    public float RateOverTime { get; set; }

    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Seconds a particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = new(0.6f, 1f);

    /// <summary>World units per second at emission.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f, 4f);

    /// <summary>World units.</summary>
    public FloatRange StartSize { get; set; } = new(0.1f, 0.2f);

    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>Degrees per second of tumbling.</summary>
    public FloatRange StartAngularSpeed { get; set; } = new(-360f, 360f);

    /// <summary>Multiplies the pull of gravity (9.81 world units per second squared, down).</summary>
    public float GravityModifier { get; set; } = 1f;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Hemisphere;

    // The effect's own random, seeded by its host at its first emission.
    private EngineRandom OwnRandom => _random ??= new EngineRandom(Host.Rendering.NextParticleSeed());

    /// <summary>Radius of the emitting sphere or disc, world units.</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Multiplies the start size over the particle's life (time 0..1); null keeps the size.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the start colour over the particle's life (0..1); null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>No more than this many particles live at once.</summary>
    public int MaxParticles { get; set; } = 500;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Cube;

    /// <summary>Restarts the effect's own random sequence (effects never draw on the game's random).</summary>
    public int Seed
    {
        set => _random = new EngineRandom(value);
    }

    /// <summary>The live particles; valid until the next frame step or emission.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int ParticleCount => _count;

    /// <summary>Emitting, within its cycle.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Starts a new cycle from time 0, keeping particles that are still alive.</summary>
    public void Play()
    {
        _emitting = true;
        _cycleTime = 0f;
        _rateDebt = 0f;
        _nextBurst = 0;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles play out. With <paramref name="clear"/> they vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    protected internal override void OnEnable()
    {
        Host.Rendering.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Host.Rendering.Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);
}
