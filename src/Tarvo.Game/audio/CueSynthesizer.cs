using Tarvo.Platform.Audio;
using Tarvo.Platform.Services;
using static Tarvo.Platform.Audio.Synth;

namespace Tarvo.Audio;

/// <summary>
/// Makes the sound of every cue in code, once at start: no recorded files ship with the game.
/// Each cue is built from tones and filtered noise, faded in and out on its first and last
/// milliseconds, and set to its own peak level, all under 0.9 of full scale so that a few
/// voices together leave headroom.
/// </summary>
public static class CueSynthesizer
{
    /// <summary>Makes every cue of <see cref="SoundCues.All"/> that has no sound yet and registers it with <paramref name="sound"/>.</summary>
    public static void AddAll(Sound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        foreach (var cue in SoundCues.All)
            if (!sound.TryGetClip(cue, out _)) sound.Add(Make(cue));
    }

    /// <summary>Makes the sound of one cue.</summary>
    public static SoundClip Make(string cue)
    {
        var (samples, peak) = cue switch
        {
            SoundCues.Tap => Tap(),
            SoundCues.PickUp => PickUp(),
            SoundCues.Throw => Throw(),
            SoundCues.Hit => Thud(0.24f, 150f, 55f, 0.06f, 0.55f, 11u),
            SoundCues.HitPlayer => Thud(0.40f, 120f, 38f, 0.12f, 0.8f, 12u),
            SoundCues.BlownAway => BlownAway(),
            SoundCues.PartLand => PartLand(),
            SoundCues.RowComplete => RowComplete(),
            SoundCues.LiftStart => LiftStart(),
            SoundCues.LiftArrive => LiftArrive(),
            SoundCues.StagePassed => StagePassed(),
            SoundCues.Win => Win(),
            SoundCues.Lose => Lose(),
            SoundCues.DeathFall => DeathFall(),
            SoundCues.Refuse => Refuse(),
            _ => throw new ArgumentException($"There is no cue '{cue}'.", nameof(cue)),
        };
        FadeEdges(samples, 0.003f, 0.012f);
        Normalize(samples, peak);
        return new SoundClip(cue, SampleRate, samples);
    }

    private static (float[], float) Tap()
    {
        var s = Buffer(0.05f);
        AddTone(s, 0f, 0.05f, 1900f, 1500f, 1f, 0.001f, 0.010f);
        AddTone(s, 0f, 0.03f, 3800f, 3000f, 0.3f, 0.001f, 0.005f);
        return (s, 0.4f);
    }

    private static (float[], float) PickUp()
    {
        var s = Buffer(0.13f);
        AddTone(s, 0f, 0.13f, 700f, 1500f, 1f, 0.004f, 0.045f, Waveform.SoftSquare);
        AddTone(s, 0.035f, 0.095f, 1400f, 2100f, 0.35f, 0.004f, 0.03f);
        return (s, 0.5f);
    }

    private static (float[], float) Throw()
    {
        var s = Buffer(0.30f);
        AddFilteredNoise(s, 0f, 0.30f, 3200f, 380f, 1f, 0.3f, 1.6f, bandPass: true, seed: 3u);
        return (s, 0.5f);
    }

    // A low thud: a falling sine body and a short burst of low noise for the impact.
    private static (float[], float) Thud(float seconds, float fromHz, float toHz, float decay, float peak, uint seed)
    {
        var s = Buffer(seconds);
        AddTone(s, 0f, seconds, fromHz, toHz, 1f, 0.002f, decay);
        AddTone(s, 0f, seconds * 0.6f, fromHz * 2.1f, toHz * 1.8f, 0.25f, 0.002f, decay * 0.4f);
        AddFilteredNoise(s, 0f, 0.06f, 1800f, 300f, 0.9f, 0.08f, 0.7f, bandPass: false, seed);
        return (s, peak);
    }

    // A pop, then the piece whistling away: noise through a band that rises.
    private static (float[], float) BlownAway()
    {
        var s = Buffer(0.45f);
        AddFilteredNoise(s, 0f, 0.05f, 2500f, 600f, 1f, 0.1f, 0.7f, bandPass: false, seed: 5u);
        AddFilteredNoise(s, 0.02f, 0.43f, 500f, 2600f, 0.8f, 0.25f, 2.5f, bandPass: true, seed: 6u);
        AddTone(s, 0.02f, 0.3f, 500f, 1100f, 0.12f, 0.02f, 0.12f);
        return (s, 0.55f);
    }

    private static (float[], float) PartLand()
    {
        var s = Buffer(0.05f);
        AddTone(s, 0f, 0.05f, 950f, 820f, 1f, 0.001f, 0.013f);
        AddTone(s, 0f, 0.04f, 2300f, 2100f, 0.25f, 0.001f, 0.006f);
        AddFilteredNoise(s, 0f, 0.012f, 4000f, 2000f, 0.4f, 0.2f, 0.7f, bandPass: false, seed: 7u);
        return (s, 0.4f);
    }

    // A bell: inharmonic partials, the higher ones dying sooner.
    private static (float[], float) RowComplete()
    {
        var s = Buffer(0.75f);
        const float f = 880f;
        AddTone(s, 0f, 0.75f, f, f, 1f, 0.003f, 0.28f);
        AddTone(s, 0f, 0.75f, f * 2.01f, f * 2.01f, 0.45f, 0.003f, 0.16f);
        AddTone(s, 0f, 0.6f, f * 3.0f, f * 3.0f, 0.25f, 0.002f, 0.09f);
        AddTone(s, 0f, 0.4f, f * 4.2f, f * 4.2f, 0.15f, 0.002f, 0.05f);
        return (s, 0.5f);
    }

    // A clunk, then a motor winding up.
    private static (float[], float) LiftStart()
    {
        var s = Buffer(0.55f);
        AddTone(s, 0f, 0.12f, 110f, 70f, 0.8f, 0.002f, 0.04f);
        AddTone(s, 0.03f, 0.52f, 90f, 180f, 0.5f, 0.15f, 0.4f, Waveform.SoftSquare, vibratoHz: 11f, vibratoDepth: 0.02f);
        AddTone(s, 0.03f, 0.52f, 180f, 360f, 0.2f, 0.15f, 0.4f, Waveform.Triangle);
        return (s, 0.45f);
    }

    // The motor settling, then a two-note ding up.
    private static (float[], float) LiftArrive()
    {
        var s = Buffer(0.6f);
        AddTone(s, 0f, 0.18f, 170f, 100f, 0.35f, 0.01f, 0.08f, Waveform.SoftSquare);
        AddTone(s, 0.05f, 0.55f, 784f, 784f, 0.8f, 0.003f, 0.12f);
        AddTone(s, 0.2f, 0.4f, 1046.5f, 1046.5f, 1f, 0.003f, 0.15f);
        AddTone(s, 0.2f, 0.3f, 2093f, 2093f, 0.2f, 0.003f, 0.06f);
        return (s, 0.5f);
    }

    private static (float[], float) StagePassed()
    {
        var s = Buffer(0.6f);
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int i = 0; i < notes.Length; i++)
            AddTone(s, i * 0.09f, 0.6f - i * 0.09f, notes[i], notes[i], 0.8f, 0.004f, 0.12f + 0.06f * i, Waveform.Triangle);
        return (s, 0.5f);
    }

    // C, E, G, then the high C held with a little vibrato.
    private static (float[], float) Win()
    {
        var s = Buffer(1.2f);
        float[] notes = [523.25f, 659.25f, 783.99f];
        for (int i = 0; i < notes.Length; i++)
        {
            AddTone(s, i * 0.14f, 0.22f, notes[i], notes[i], 0.8f, 0.005f, 0.09f, Waveform.Triangle);
            AddTone(s, i * 0.14f, 0.18f, notes[i] * 2f, notes[i] * 2f, 0.15f, 0.005f, 0.05f);
        }
        AddTone(s, 0.42f, 0.78f, 1046.5f, 1046.5f, 1f, 0.01f, 0.35f, Waveform.Triangle, vibratoHz: 6f, vibratoDepth: 0.006f);
        AddTone(s, 0.42f, 0.6f, 2093f, 2093f, 0.15f, 0.01f, 0.2f);
        return (s, 0.6f);
    }

    // G, E, C, then a low note sagging down.
    private static (float[], float) Lose()
    {
        var s = Buffer(1.25f);
        float[] notes = [392f, 329.63f, 261.63f];
        for (int i = 0; i < notes.Length; i++)
            AddTone(s, i * 0.18f, 0.26f, notes[i], notes[i], 0.8f, 0.006f, 0.12f, Waveform.Triangle);
        AddTone(s, 0.54f, 0.71f, 246.94f, Semitones(246.94f, -3f), 1f, 0.01f, 0.4f, Waveform.Triangle, vibratoHz: 5f, vibratoDepth: 0.01f);
        return (s, 0.55f);
    }

    // A whistle falling away, ending in a soft, far thump.
    private static (float[], float) DeathFall()
    {
        var s = Buffer(0.9f);
        AddTone(s, 0f, 0.75f, 1300f, 220f, 0.7f, 0.02f, 0.5f, Waveform.Sine, vibratoHz: 9f, vibratoDepth: 0.01f);
        AddTone(s, 0.72f, 0.18f, 90f, 50f, 0.6f, 0.004f, 0.05f);
        AddFilteredNoise(s, 0.72f, 0.06f, 900f, 200f, 0.5f, 0.1f, 0.7f, bandPass: false, seed: 9u);
        return (s, 0.5f);
    }

    // Two short, low, buzzy notes, the second a step down: "uh-uh".
    private static (float[], float) Refuse()
    {
        var s = Buffer(0.3f);
        AddTone(s, 0f, 0.11f, 233.08f, 228f, 1f, 0.004f, 0.03f, Waveform.SoftSquare);
        AddTone(s, 0.15f, 0.14f, 196f, 188f, 1f, 0.004f, 0.05f, Waveform.SoftSquare);
        return (s, 0.45f);
    }
}
