namespace Tarvo.Platform.Audio;

/// <summary>
/// Which cues are sounding. At most <see cref="MaxVoices"/> play at once; a new cue beyond that
/// cuts the quietest voice, the oldest of the quietest when several are as quiet, unless the new
/// one is quieter still, which is then not played. A cut voice fades out over a few
/// milliseconds and counts no more; it keeps its alias of the cue's sound until it is silent.
/// Every cue has <see cref="AliasesPerCue"/> aliases, enough for all voices on one cue while
/// others still fade. Nothing here allocates after construction.
/// </summary>
public sealed class VoicePool
{
    public const int MaxVoices = 8;
    public const int AliasesPerCue = MaxVoices + 4;

    private readonly Voice[] _voices;
    private long _order;

    public VoicePool(int cueCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cueCount);
        _voices = new Voice[cueCount * AliasesPerCue];
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice { Cue = i / AliasesPerCue, Alias = i % AliasesPerCue };
    }

    /// <summary>Voices playing, fading ones not counted.</summary>
    public int Playing
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.State == VoiceState.Playing) n++;
            return n;
        }
    }

    public VoiceState StateOf(int cue, int alias) => _voices[cue * AliasesPerCue + alias].State;

    public float GainOf(int cue, int alias) => _voices[cue * AliasesPerCue + alias].Gain;

    /// <summary>
    /// Starts <paramref name="cue"/> at <paramref name="gain"/> for <paramref name="seconds"/> from
    /// <paramref name="now"/>: the alias to play it on, or -1 when it is not played.
    /// <paramref name="cutCue"/> and <paramref name="cutAlias"/> name the voice that must start
    /// fading out for it (-1 when none); <paramref name="stopAlias"/> an alias of the same cue that
    /// must stop at once because every alias was busy (-1 when none).
    /// </summary>
    public int Start(int cue, float gain, double now, double seconds, out int cutCue, out int cutAlias, out int stopAlias)
    {
        cutCue = cutAlias = stopAlias = -1;
        if (gain <= 0f) return -1;
        int playing = 0, victim = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.State != VoiceState.Playing) continue;
            playing++;
            if (victim < 0 || v.Gain < _voices[victim].Gain || (v.Gain == _voices[victim].Gain && v.Order < _voices[victim].Order)) victim = i;
        }
        if (playing >= MaxVoices)
        {
            if (gain < _voices[victim].Gain) return -1;
            _voices[victim].State = VoiceState.Fading;
            _voices[victim].Ends = now + FadeSeconds;
            cutCue = _voices[victim].Cue;
            cutAlias = _voices[victim].Alias;
        }

        int slot = -1, oldestFading = -1;
        for (int a = 0; a < AliasesPerCue; a++)
        {
            int i = cue * AliasesPerCue + a;
            if (_voices[i].State == VoiceState.Free) { slot = i; break; }
            if (_voices[i].State == VoiceState.Fading && (oldestFading < 0 || _voices[i].Order < _voices[oldestFading].Order)) oldestFading = i;
        }
        if (slot < 0)
        {
            // Only reachable when this cue's aliases are all fading or playing: the oldest fading one gives way.
            if (oldestFading < 0) return -1;
            slot = oldestFading;
            stopAlias = _voices[slot].Alias;
        }
        ref var voice = ref _voices[slot];
        voice.State = VoiceState.Playing;
        voice.Gain = gain;
        voice.Order = ++_order;
        voice.Ends = now + seconds;
        return voice.Alias;
    }

    /// <summary>Starts every playing voice fading (mute); the presenter fades their volume.</summary>
    public void FadeAll(double now)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].State != VoiceState.Playing) continue;
            _voices[i].State = VoiceState.Fading;
            _voices[i].Ends = Math.Min(_voices[i].Ends, now + FadeSeconds);
        }
    }

    /// <summary>How long a cut voice takes to fall silent, seconds.</summary>
    public const double FadeSeconds = 0.03;

    /// <summary>Frees the voices that have ended by <paramref name="now"/>; called before <see cref="Start"/>, after the fades are applied.</summary>
    public void Retire(double now)
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].State != VoiceState.Free && _voices[i].Ends <= now) _voices[i].State = VoiceState.Free;
    }

    /// <summary>The fading voices' remaining level, 0..1 of their gain, for the presenter to apply.</summary>
    public float FadeLevel(int cue, int alias, double now)
    {
        ref var v = ref _voices[cue * AliasesPerCue + alias];
        if (v.State != VoiceState.Fading) return v.State == VoiceState.Playing ? 1f : 0f;
        return (float)Math.Clamp((v.Ends - now) / FadeSeconds, 0.0, 1.0);
    }

    private struct Voice
    {
        public int Cue, Alias;
        public VoiceState State;
        public float Gain;
        public long Order;
        public double Ends;
    }
}
