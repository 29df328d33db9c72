namespace Tarvo.Platform.Services;

/// <summary>What the game asks of the music: <see cref="Loop"/> to play, or (null) a fade out over <see cref="FadeSeconds"/>.</summary>
public readonly record struct MusicRequest(string? Loop, float FadeSeconds);
