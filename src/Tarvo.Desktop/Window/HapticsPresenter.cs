using Raylib_cs;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop.Window;

/// <summary>
/// Shows haptic pulses on the desktop: a short shake of the drawn camera, stronger and longer
/// for heavier pulses, and a rumble of the first gamepad when one is connected.
/// </summary>
internal sealed class HapticsPresenter : IDisposable
{
    private readonly Haptics _haptics;
    private readonly Random _random = new(7);
    private float _amplitude, _remaining, _duration;

    public HapticsPresenter(Haptics haptics)
    {
        _haptics = haptics;
        haptics.Pulsed += OnPulse;
    }

    /// <summary>Shake amplitude (world units) and duration (seconds) of each strength.</summary>
    public static (float Amplitude, float Seconds) Strength(HapticPulse pulse) => pulse switch
    {
        HapticPulse.Light => (0.025f, 0.10f),
        HapticPulse.Medium => (0.06f, 0.16f),
        _ => (0.14f, 0.28f),
    };

    /// <summary>This frame's camera offset along the camera's right and up, world units.</summary>
    public Vec3 Advance(float seconds)
    {
        if (_remaining <= 0f) return Vec3.Zero;
        _remaining -= seconds;
        float k = Math.Clamp(_remaining / _duration, 0f, 1f);
        float a = _amplitude * k * k;
        return new Vec3(((float)_random.NextDouble() * 2f - 1f) * a, ((float)_random.NextDouble() * 2f - 1f) * a, 0f);
    }

    private void OnPulse(HapticPulse pulse)
    {
        var (amplitude, seconds) = Strength(pulse);
        // A stronger pulse takes over; a weaker one does not cut a strong shake short.
        if (_remaining <= 0f || amplitude >= _amplitude * Math.Clamp(_remaining / _duration, 0f, 1f))
        {
            _amplitude = amplitude;
            _duration = _remaining = seconds;
        }
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
        {
            float motor = pulse switch { HapticPulse.Light => 0.25f, HapticPulse.Medium => 0.55f, _ => 1f };
            Raylib.SetGamepadVibration(0, motor, motor, seconds);
        }
    }

    public void Dispose() => _haptics.Pulsed -= OnPulse;
}
