using Raylib_cs;
using Tarvo.Platform.Audio;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Services;
using RaySound = Raylib_cs.Sound;

namespace Tarvo.Desktop.Audio;

/// <summary>
/// Plays the game's cues through raylib's audio device. Every cue's sound becomes one raylib
/// sound made from its generated wave, with aliases sharing its samples so the same cue can
/// overlap itself. Cues are mixed by <see cref="VoiceMix"/> and limited by <see cref="VoicePool"/>;
/// a cut voice and every voice at mute fade out over a few milliseconds instead of stopping dead.
/// The arena's music plays beside them (<see cref="MusicPresenter"/>), ducked under them.
/// Without an audio device the game runs silent: one line in the log says why, and nothing
/// else changes. A request allocates nothing.
/// </summary>
internal sealed class SoundPresenter : IDisposable
{
    /// <summary>The level of every voice before its mix, leaving headroom for several at once.</summary>
    public const float MasterLevel = 0.8f;

    private readonly GameHost _host;
    private readonly Platform.Services.Sound _sound;
    private readonly Dictionary<string, int> _cueIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly RaySound[] _sounds;
    private readonly RaySound[] _aliases;
    private readonly float[] _seconds;
    private readonly VoicePool _pool;
    private readonly bool _open;
    private readonly MusicPresenter? _music;

    private SoundPresenter(GameHost host, bool open)
    {
        _host = host;
        _sound = host.Sound;
        _open = open;
        var clips = _sound.Clips;
        _sounds = new RaySound[open ? clips.Count : 0];
        _aliases = new RaySound[_sounds.Length * VoicePool.AliasesPerCue];
        _seconds = new float[clips.Count];
        _pool = new VoicePool(_sounds.Length);
        for (int c = 0; c < clips.Count; c++)
        {
            _cueIndex[clips[c].Name] = c;
            _seconds[c] = clips[c].Seconds;
            if (!open) continue;
            _sounds[c] = Load(clips[c]);
            for (int a = 0; a < VoicePool.AliasesPerCue; a++) _aliases[c * VoicePool.AliasesPerCue + a] = Raylib.LoadSoundAlias(_sounds[c]);
        }
        if (!open) return;
        _music = new MusicPresenter(host);
        _sound.Requested += OnRequested;
        _sound.MutedChanged += OnMutedChanged;
    }

    /// <summary>The device is open and cues are heard (unless muted).</summary>
    public bool IsOpen => _open;

    /// <summary>
    /// Opens the audio device and loads every registered cue. With no device the presenter is
    /// silent and the log has one line saying so.
    /// </summary>
    public static SoundPresenter Open(GameHost host)
    {
        bool ready = AudioDevice.TryOpen(out var reason);
        if (!ready)
        {
            host.Log.Info($"Sound is off: {reason}. The game runs silent.");
            host.Sound.DeviceMissing = true;
            return new SoundPresenter(host, false);
        }
        var presenter = new SoundPresenter(host, true);
        host.Log.Info($"Sound is on: {host.Sound.Clips.Count} cues ready{(host.Sound.Muted ? ", muted (M unmutes)" : "")}.");
        return presenter;
    }

    /// <summary>Applies the fades and frees the voices that have ended; once a frame.</summary>
    public void Update()
    {
        if (!_open) return;
        _music?.Update();
        double now = Raylib.GetTime();
        for (int c = 0; c < _sounds.Length; c++)
            for (int a = 0; a < VoicePool.AliasesPerCue; a++)
            {
                if (_pool.StateOf(c, a) != VoiceState.Fading) continue;
                var alias = _aliases[c * VoicePool.AliasesPerCue + a];
                float level = _pool.FadeLevel(c, a, now);
                if (level <= 0f) Raylib.StopSound(alias);
                else Raylib.SetSoundVolume(alias, _pool.GainOf(c, a) * Level * level);
            }
        _pool.Retire(now);
    }

    private void OnRequested(SoundRequest request)
    {
        if (_sound.Muted) return;
        if (!_cueIndex.TryGetValue(request.Cue, out int cue))
        {
            if (_unknown.Add(request.Cue)) _host.Log.Warning($"The cue '{request.Cue}' has no sound; it is not played.");
            return;
        }
        var (gain, pan) = VoiceMix.For(request, _sound.Listener, _host.Rendering.MainCamera);
        if (gain <= 0.001f) return;
        Update();
        double now = Raylib.GetTime();
        int alias = _pool.Start(cue, gain, now, _seconds[cue] / request.Pitch, out int cutCue, out int cutAlias, out int stopAlias);
        if (alias < 0) return;
        if (stopAlias >= 0) Raylib.StopSound(_aliases[cue * VoicePool.AliasesPerCue + stopAlias]);
        if (cutCue >= 0) Raylib.SetSoundVolume(_aliases[cutCue * VoicePool.AliasesPerCue + cutAlias], _pool.GainOf(cutCue, cutAlias) * Level * 0.5f);
        var sound = _aliases[cue * VoicePool.AliasesPerCue + alias];
        Raylib.SetSoundVolume(sound, gain * Level);
        _music?.CueStarted(now, _seconds[cue] / request.Pitch, gain * _sound.Volume);
        Raylib.SetSoundPan(sound, AudioDevice.RaylibPan(pan));
        Raylib.SetSoundPitch(sound, request.Pitch);
        Raylib.PlaySound(sound);
    }

    // The player's sound volume over the master level; a voice already sounding keeps the level it started with.
    private float Level => MasterLevel * _sound.Volume;

    private void OnMutedChanged(bool muted)
    {
        if (muted) _pool.FadeAll(Raylib.GetTime());
    }

    private static unsafe RaySound Load(SoundClip clip)
    {
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // raylib converts the samples to the device's format and keeps its own copy.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _sound.Requested -= OnRequested;
        _sound.MutedChanged -= OnMutedChanged;
        _music?.Dispose();
        foreach (var a in _aliases) Raylib.UnloadSoundAlias(a);
        foreach (var s in _sounds) Raylib.UnloadSound(s);
        AudioDevice.Close();
    }
}
