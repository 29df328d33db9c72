using Raylib_cs;
using Tarvo.Platform.Audio;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Services;

namespace Tarvo.Desktop.Audio;

/// <summary>
/// Plays the arena's music loop through one raylib audio stream, fed from the loop's samples
/// round and round, so the loop point is as seamless as the loop itself. Its level is the
/// player's music volume times <see cref="MusicLevel"/> times the <see cref="MusicMix"/>: ducked
/// under the cues, softer while paused, faded out when the level ends. Muted, the stream goes on
/// silently, so unmuting picks the tune up where it is. The loops are made on a worker thread as
/// the device opens, so none is made on a frame.
/// </summary>
internal sealed class MusicPresenter : IDisposable
{
    /// <summary>The music's level at full volume: under the cues, which play at their master level.</summary>
    public const float MusicLevel = 0.45f;

    // Samples the stream asks for at a time: about 93 ms, two of them queued.
    private const int Chunk = 4096;

    private readonly GameHost _host;
    private readonly Platform.Services.Sound _sound;
    private readonly MusicMix _mix = new();
    private readonly float[] _chunk = new float[Chunk];
    private readonly AudioStream _stream;
    private float[]? _samples;
    private string? _playing;
    private int _at;

    public MusicPresenter(GameHost host)
    {
        _host = host;
        _sound = host.Sound;
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        _stream = Raylib.LoadAudioStream(Synth.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        _sound.MusicRequested += OnMusicRequested;
        var loops = _sound.MusicLoops.ToArray();
        Task.Run(() =>
        {
            foreach (var loop in loops) _sound.GetMusic(loop);
        });
        if (_sound.Music is { } asked) OnMusicRequested(new MusicRequest(asked, 0f));
    }

    /// <summary>A cue started: the music ducks under it.</summary>
    public void CueStarted(double now, float seconds, float gain) => _mix.CueStarted(now, seconds, gain);

    /// <summary>Sets the level and tops up the stream; once a frame.</summary>
    public unsafe void Update()
    {
        if (_samples is null) return;
        double now = Raylib.GetTime();
        float level = _mix.Advance(now, _host.Paused);
        if (_mix.FadedOut(now))
        {
            Stop();
            return;
        }
        Raylib.SetAudioStreamVolume(_stream, _sound.Muted ? 0f : level * _sound.MusicVolume * MusicLevel);
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < Chunk; i++)
            {
                _chunk[i] = _samples[_at];
                if (++_at == _samples.Length) _at = 0;
            }
            fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, Chunk);
        }
    }

    private void OnMusicRequested(MusicRequest request)
    {
        double now = Raylib.GetTime();
        if (request.Loop is not { } loop)
        {
            if (_samples is not null) _mix.FadeOut(now, request.FadeSeconds);
            return;
        }
        if (loop == _playing && _samples is not null && !_mix.IsFading) return;
        if (!_sound.HasMusic(loop))
        {
            _host.Log.Warning($"There is no music loop '{loop}'; it is not played.");
            return;
        }
        Stop();
        _samples = _sound.GetMusic(loop).Samples;
        _playing = loop;
        _at = 0;
        _mix.Restart(now);
        Raylib.SetAudioStreamVolume(_stream, 0f);
        Update();
        Raylib.PlayAudioStream(_stream);
        _host.Log.Debug($"Music: {loop}.");
    }

    private void Stop()
    {
        Raylib.StopAudioStream(_stream);
        _samples = null;
        _playing = null;
    }

    public void Dispose()
    {
        _sound.MusicRequested -= OnMusicRequested;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
