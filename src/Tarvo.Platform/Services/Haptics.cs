namespace Tarvo.Platform.Services;

/// <summary>
/// Haptic pulses. The game asks for light, medium and heavy pulses; whatever presents them
/// (the window: a camera shake and a gamepad rumble) listens to <see cref="Pulsed"/>.
/// </summary>
public sealed class Haptics
{
    private readonly int[] _counts = new int[3];

    /// <summary>Raised for every pulse played while <see cref="Enabled"/>.</summary>
    public event Action<HapticPulse>? Pulsed;

    /// <summary>The player's setting: false plays nothing.</summary>
    public bool Enabled { get; set; } = true;

    public void Light() => Play(HapticPulse.Light);

    public void Medium() => Play(HapticPulse.Medium);

    public void Heavy() => Play(HapticPulse.Heavy);

    public void Play(HapticPulse pulse)
    {
        if (!Enabled) return;
        _counts[(int)pulse]++;
        Pulsed?.Invoke(pulse);
    }

    /// <summary>How many pulses of a strength have been played.</summary>
    public int Count(HapticPulse pulse) => _counts[(int)pulse];
}
