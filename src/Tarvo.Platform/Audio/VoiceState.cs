namespace Tarvo.Platform.Audio;

/// <summary>What a voice of the <see cref="VoicePool"/> is doing.</summary>
public enum VoiceState
{
    Free,
    Playing,
    /// <summary>Cut or muted: its level falls to zero, then it is free.</summary>
    Fading,
}
