using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Animation;

/// <summary>
/// A character's animator: named float, bool and trigger parameters that the game sets and a
/// pose behaviour reads. A trigger stays set until a reader consumes it (or it is reset), so a
/// trigger set between two frames is never lost.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Playback speed of whatever pose reads this animator; 1 is normal.</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Answers whether the trigger was set, and clears it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
}
