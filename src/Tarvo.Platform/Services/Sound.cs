using System.Runtime.InteropServices;
using Tarvo.Platform.Audio;

namespace Tarvo.Platform.Services;

/// <summary>
/// Sound cues. The game registers the sound of every cue once at start and asks for cues by
/// name, with a world position for what happens in the world; whatever presents them (the
/// window, through the audio device) listens to <see cref="Requested"/>. Every request is
/// counted per cue, muted or not, so a headless run shows what the game asked for. Asking
/// allocates nothing once a cue has been asked for before.
/// </summary>
public sealed partial class Sound
{
    /// <summary>The store key of the player's mute choice: 1 muted, 0 or absent not.</summary>
    public const string MutedKey = "SoundMuted";

    private readonly PersistentStore _store;
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _byName = new(StringComparer.Ordinal);
    private readonly List<SoundClip> _clips = [];

    public Sound(PersistentStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        Muted = store.GetInt(MutedKey) != 0;
        _volume = ReadPercent(VolumeKey);
        _musicVolume = ReadPercent(MusicVolumeKey);
    }

    /// <summary>Raised for every request, muted or not; presenters play nothing while <see cref="Muted"/>.</summary>
    public event Action<SoundRequest>? Requested;

    /// <summary>Raised when <see cref="Muted"/> changes.</summary>
    public event Action<bool>? MutedChanged;

    /// <summary>Whatever presents the cues found no device to play them on: nothing can be heard, muted or not.</summary>
    public bool DeviceMissing { get; set; }

    /// <summary>Nothing is heard. Starts as the store remembers it.</summary>
    public bool Muted { get; private set; }

    /// <summary>The point the listener hears from (the camera's target); null until the game sets it.</summary>
    public Vec3? Listener { get; set; }

    /// <summary>The sounds of the registered cues, in the order they were added.</summary>
    public IReadOnlyList<SoundClip> Clips => _clips;

    /// <summary>Every request so far, over all cues.</summary>
    public int TotalRequests { get; private set; }

    /// <summary>Registers the sound of a cue; a cue has one sound.</summary>
    public void Add(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_byName.TryAdd(clip.Name, clip)) throw new InvalidOperationException($"The cue '{clip.Name}' already has a sound.");
        _clips.Add(clip);
    }

    public bool TryGetClip(string cue, out SoundClip clip) => _byName.TryGetValue(cue, out clip!);

    /// <summary>An interface cue: full level, centred.</summary>
    public void Play(string cue, float pitch = 1f) => Request(new SoundRequest(cue, default, false, false, pitch));

    /// <summary>A cue at a world position; <paramref name="fromPlayer"/> plays it at full level.</summary>
    public void PlayAt(string cue, Vec3 position, bool fromPlayer, float pitch = 1f) =>
        Request(new SoundRequest(cue, position, true, fromPlayer, pitch));

    /// <summary>How many times a cue has been asked for.</summary>
    public int Count(string cue) => _counts.TryGetValue(cue, out var n) ? n : 0;

    /// <summary>Mutes or unmutes; <paramref name="remember"/> keeps the choice in the store for the next start.</summary>
    public void SetMuted(bool muted, bool remember = true)
    {
        if (remember) _store.SetInt(MutedKey, muted ? 1 : 0);
        if (muted == Muted) return;
        Muted = muted;
        MutedChanged?.Invoke(muted);
    }

    /// <summary>The player's toggle (the M key, the pause panel): flips and remembers.</summary>
    public void ToggleMute() => SetMuted(!Muted);

    private void Request(in SoundRequest request)
    {
        ArgumentNullException.ThrowIfNull(request.Cue);
        if (!float.IsFinite(request.Pitch) || request.Pitch <= 0f)
            throw new ArgumentOutOfRangeException(nameof(request), request.Pitch, "A cue's pitch is a positive playback rate.");
        CollectionsMarshal.GetValueRefOrAddDefault(_counts, request.Cue, out _)++;
        TotalRequests++;
        Requested?.Invoke(request);
    }
}
