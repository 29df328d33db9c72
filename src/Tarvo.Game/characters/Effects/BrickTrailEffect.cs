using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Effects;

/// <summary>
/// The trail behind a brick piece: on every pick-up it takes the collector's normal shade, fading
/// from opaque at the piece to <see cref="TailAlpha"/> at its end, and keeps it until the next pick-up.
/// </summary>
public sealed class BrickTrailEffect : Behaviour
{
    /// <summary>Opacity of the trail's far end.</summary>
    public const float TailAlpha = 0.65f;

    private Trail? _renderer;
    private BrickCollectibleBase? _piece;

    protected override void OnCreate()
    {
        _renderer = GetBehaviour<Trail>();
        _piece = GetBehaviourInParent<BrickCollectibleBase>();
        if (_piece is not null) _piece.OnCollect += OnCollect;
    }

    protected override void OnDestroy()
    {
        if (_piece is not null) _piece.OnCollect -= OnCollect;
    }

    private void OnCollect(AtlasGroup group, bool isPlayer)
    {
        if (_renderer is null) return;
        _renderer.ColorGradient.SetKeys([new GradientColorKey(group.normal.GetColor(), 0f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(TailAlpha, 1f)]);
    }
}
