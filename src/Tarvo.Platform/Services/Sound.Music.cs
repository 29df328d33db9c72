using Tarvo.Platform.Audio;

namespace Tarvo.Platform.Services;

public sealed partial class Sound
{
    private readonly Dictionary<string, Lazy<SoundClip>> _loops = new(StringComparer.Ordinal);
    private readonly List<string> _loopNames = [];

    /// <summary>Raised when the game asks for a music loop to play, or (with null) for the music to fade out.</summary>
    public event Action<MusicRequest>? MusicRequested;

    /// <summary>The names of the registered music loops, in the order they were added.</summary>
    public IReadOnlyList<string> MusicLoops => _loopNames;

    /// <summary>The loop the game last asked for, null before any and after it asked for the music to fade out.</summary>
    public string? Music { get; private set; }

    /// <summary>
    /// Registers a music loop by the way it is made. A loop is some seconds of samples, so it is
    /// made the first time it is asked for (<see cref="GetMusic"/>), by whatever plays or writes it,
    /// and never by a run that has no one to hear it; it may be asked for from several threads.
    /// </summary>
    public void AddMusic(string name, Func<SoundClip> make)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(make);
        if (!_loops.TryAdd(name, new Lazy<SoundClip>(make, LazyThreadSafetyMode.ExecutionAndPublication)))
            throw new InvalidOperationException($"The music loop '{name}' is already registered.");
        _loopNames.Add(name);
    }

    public bool HasMusic(string name) => _loops.ContainsKey(name);

    /// <summary>The samples of a registered loop, made on the first call and kept.</summary>
    public SoundClip GetMusic(string name) =>
        _loops.TryGetValue(name, out var loop) ? loop.Value : throw new KeyNotFoundException($"There is no music loop '{name}'.");

    /// <summary>Asks for <paramref name="loop"/> to play from its start, over and over; a loop already playing goes on.</summary>
    public void PlayMusic(string loop)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(loop);
        Music = loop;
        MusicRequested?.Invoke(new MusicRequest(loop, 0f));
    }

    /// <summary>Asks for the music to fade out over <paramref name="seconds"/> and then stop.</summary>
    public void FadeOutMusic(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A fade lasts zero seconds or more.");
        if (Music is null) return;
        Music = null;
        MusicRequested?.Invoke(new MusicRequest(null, seconds));
    }
}
