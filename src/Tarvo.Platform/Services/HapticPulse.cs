namespace Tarvo.Platform.Services;

/// <summary>The strengths of a haptic pulse.</summary>
public enum HapticPulse
{
    Light,
    Medium,
    Heavy,
}
