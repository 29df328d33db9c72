/*
 * Replays the particle effect found on its own entity once Interval seconds have passed since the
 * last play, checked each frame, and idles when there is no effect.
 */
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Scenes.Demo;

/// <summary>Plays its particle effect every few seconds.</summary>
public sealed class Burster : Behaviour
{
    private ParticleEffect? _effect;
    private float _next;

    public float Interval { get; set; } = 1.5f;

    protected override void OnCreate() => _effect = GetBehaviour<ParticleEffect>();

    protected override void OnFrame()
    {
        if (_effect is null || Time.Time < _next) return;
        _next = Time.Time + Interval;
        _effect.Play();
    }
}
