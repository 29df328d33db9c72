using Tarvo.GameLoop;
using Tarvo.Platform.Scenes;

namespace Tarvo.Audio;

/// <summary>
/// An arena's music: asks for its loop as the arena is built (under the start screen), and for the
/// music to fade out when the level ends, under the end screen. The next level's arena asks again.
/// </summary>
public sealed class ArenaMusic : Behaviour
{
    /// <summary>Seconds the music takes to fade out at the level's end.</summary>
    public const float FadeSeconds = 2.5f;

    /// <summary>The name of the arena's loop (one of <see cref="MusicLoops"/>).</summary>
    public string loop = "";

    protected override void OnEnable()
    {
        LevelEndEventChannel.OnLevelEnd += OnLevelEnd;
        if (Host.Sound.HasMusic(loop)) Host.Sound.PlayMusic(loop);
        else Host.Log.Warning($"{Entity.Name}: there is no music loop '{loop}'; the arena plays without music.");
    }

    protected override void OnDisable() => LevelEndEventChannel.OnLevelEnd -= OnLevelEnd;

    private void OnLevelEnd(bool won) => Host.Sound.FadeOutMusic(FadeSeconds);
}
