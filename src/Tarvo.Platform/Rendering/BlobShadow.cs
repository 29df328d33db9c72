namespace Tarvo.Platform.Rendering;

/// <summary>
/// A soft round shadow on the ground below the entity (characters, brick pieces): the window
/// draws it on the top of the highest opaque object under the entity's position, growing and
/// fading as the entity rises, and not at all above <see cref="MaxHeight"/>.
/// </summary>
public sealed class BlobShadow : Scenes.Behaviour
{
    /// <summary>Radius on the ground when the entity stands on it, in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Darkness at the centre when standing on the ground, 0..1.</summary>
    public float Opacity { get; set; } = 0.45f;

    /// <summary>Height above the ground, in world units, past which no shadow is drawn.</summary>
    public float MaxHeight { get; set; } = 6f;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
