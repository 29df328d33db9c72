namespace Tarvo.Audio;

/// <summary>The voice a tune's melody is played with; each is a few low partials, none harsh.</summary>
public enum MusicTimbre
{
    /// <summary>A plucked string: bright at its start, mellowing as it rings.</summary>
    Pluck,

    /// <summary>A wooden bar: a round body with a short knock at its fourth partial.</summary>
    Marimba,

    /// <summary>A small bell: a long body with a slightly inharmonic shimmer, echoed.</summary>
    Bell,
}
