using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Audio;

/// <summary>
/// How loud a cue plays and where it sits left to right. Interface cues and the player's own
/// play at full level, centred. Any other character's cue is heard from the listener (the
/// camera's target): at full level within <see cref="NearDistance"/>, then falling as
/// <see cref="NearDistance"/> over the distance (-6 dB for each doubling), eased to silence
/// from <see cref="FadeFrom"/> to <see cref="FarDistance"/>; it is panned by where it stands on
/// the screen, never harder than <see cref="MaxPan"/>, and centred when it is behind the camera.
/// </summary>
public static class VoiceMix
{
    /// <summary>World units.</summary>
    public const float NearDistance = 4f, FadeFrom = 28f, FarDistance = 40f;

    /// <summary>The hardest pan, -1 (left) to 1 (right), so a cue at the screen's edge is still heard in both ears.</summary>
    public const float MaxPan = 0.75f;

    /// <summary>The level, 0..1, of a cue <paramref name="distance"/> world units from the listener.</summary>
    public static float DistanceGain(float distance)
    {
        if (!float.IsFinite(distance) || distance >= FarDistance) return 0f;
        if (distance <= NearDistance) return 1f;
        float gain = NearDistance / distance;
        if (distance > FadeFrom)
        {
            float u = (distance - FadeFrom) / (FarDistance - FadeFrom);
            gain *= 0.5f + 0.5f * MathF.Cos(MathF.PI * u);
        }
        return gain;
    }

    /// <summary>
    /// The pan, -1 (left) to 1 (right), of a cue drawn at <paramref name="viewportX"/> (0 the
    /// screen's left edge, 1 its right); <paramref name="depth"/> is its distance in front of the
    /// camera (negative behind it).
    /// </summary>
    public static float Pan(float viewportX, float depth)
    {
        if (depth <= 0f || !float.IsFinite(viewportX)) return 0f;
        return Math.Clamp(viewportX * 2f - 1f, -1f, 1f) * MaxPan;
    }

    /// <summary>The level and pan of a request, heard at <paramref name="listener"/> through <paramref name="camera"/>.</summary>
    public static (float Gain, float Pan) For(in SoundRequest request, Vec3? listener, Camera? camera)
    {
        if (request.FullLevel) return (1f, 0f);
        var from = listener ?? camera?.Entity.Position;
        if (from is null) return (1f, 0f);
        float gain = DistanceGain(Vec3.Distance(request.Position, from.Value));
        if (gain <= 0f || camera is null) return (gain, 0f);
        var view = camera.WorldToViewportPoint(request.Position);
        return (gain, Pan(view.X, view.Z));
    }
}
