namespace Tarvo.Platform.Services;

/// <summary>
/// One cue asked for: its name, where in the world it happened (none for interface cues),
/// whether it is the player's own (played at full level wherever the camera looks), and the
/// playback rate the game chose (1 plays the cue as it was made; 2 an octave up).
/// </summary>
public readonly record struct SoundRequest(string Cue, Vec3 Position, bool HasPosition, bool FromPlayer, float Pitch)
{
    /// <summary>Interface cues and the player's play at full level, centred.</summary>
    public bool FullLevel => !HasPosition || FromPlayer;
}
