namespace Tarvo.Platform.Audio;

/// <summary>
/// The music's level, 0 to 1, from moment to moment (times are seconds on one clock). While a cue
/// sounds the music ducks under it, by <see cref="DuckDepth"/> times the loudest cue heard (so a
/// far, quiet cue ducks it less), sinking over <see cref="DuckAttack"/> and coming back over
/// <see cref="DuckRelease"/>, both as smooth exponential glides so the level never steps. A fade
/// out takes it to silence along a half cosine; a paused game hears it at <see cref="PausedLevel"/>.
/// </summary>
public sealed class MusicMix
{
    /// <summary>How far a full-level cue ducks the music: to 45% of its level (about -7 dB).</summary>
    public const float DuckDepth = 0.55f;

    /// <summary>Time constants of the duck's glide down and back up, seconds.</summary>
    public const float DuckAttack = 0.03f, DuckRelease = 0.35f;

    /// <summary>The music's level while the game is paused: heard, so a volume can be set by ear, but in the background.</summary>
    public const float PausedLevel = 0.5f;

    private double _last = double.NaN, _heldUntil = double.NegativeInfinity;
    private float _heldGain, _duck = 1f, _pause = 1f;
    private double _fadeStart = double.NaN;
    private float _fadeSeconds;

    /// <summary>A cue of <paramref name="seconds"/> started at <paramref name="now"/> with its level <paramref name="gain"/> (0 to 1).</summary>
    public void CueStarted(double now, float seconds, float gain)
    {
        gain = Math.Clamp(gain, 0f, 1f);
        if (gain <= 0f || !(seconds > 0f)) return;
        _heldGain = now < _heldUntil ? MathF.Max(_heldGain, gain) : gain;
        _heldUntil = Math.Max(_heldUntil, now + seconds);
    }

    /// <summary>A loop starts: at full level, unfaded, unducked.</summary>
    public void Restart(double now)
    {
        _fadeStart = double.NaN;
        _heldUntil = double.NegativeInfinity;
        _heldGain = 0f;
        _duck = 1f;
        _last = now;
    }

    /// <summary>Fades the music to silence over <paramref name="seconds"/> from <paramref name="now"/>; a fade under way goes on as it was.</summary>
    public void FadeOut(double now, float seconds)
    {
        if (IsFading) return;
        _fadeStart = now;
        _fadeSeconds = MathF.Max(0f, seconds);
    }

    public bool IsFading => !double.IsNaN(_fadeStart);

    /// <summary>A fade has run its course: the music may stop.</summary>
    public bool FadedOut(double now) => IsFading && now - _fadeStart >= _fadeSeconds;

    /// <summary>The level at <paramref name="now"/>; call once a frame, with times that do not go back.</summary>
    public float Advance(double now, bool paused)
    {
        float dt = double.IsNaN(_last) ? 0f : (float)Math.Max(0.0, now - _last);
        _last = now;
        float duckTarget = now < _heldUntil ? 1f - DuckDepth * _heldGain : 1f;
        _duck = Glide(_duck, duckTarget, duckTarget < _duck ? DuckAttack : DuckRelease, dt);
        _pause = Glide(_pause, paused ? PausedLevel : 1f, 0.15f, dt);
        return _duck * _pause * FadeLevel(now);
    }

    private float FadeLevel(double now)
    {
        if (!IsFading) return 1f;
        if (_fadeSeconds <= 0f) return 0f;
        float u = (float)Math.Clamp((now - _fadeStart) / _fadeSeconds, 0.0, 1.0);
        return 0.5f + 0.5f * MathF.Cos(MathF.PI * u);
    }

    private static float Glide(float from, float to, float timeConstant, float dt) =>
        dt <= 0f ? from : to + (from - to) * MathF.Exp(-dt / timeConstant);
}
