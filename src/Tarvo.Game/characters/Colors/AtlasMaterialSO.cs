using System.Text.Json.Serialization;
using Tarvo.Platform;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Rendering;

namespace Tarvo.Colors;

/// <summary>
/// One shade of a colour: its plain colour and its opaque and see-through materials. The
/// materials are shared by everything that shows the shade. Authored data may leave out either
/// material; it is then made from the plain colour (lit, and lit see-through at
/// <see cref="DefaultSeeThroughAlpha"/>).
/// </summary>
public sealed class AtlasMaterialSO : DataAsset
{
    /// <summary>Opacity of a see-through material made from the plain colour.</summary>
    public const float DefaultSeeThroughAlpha = 0.45f;

    [JsonInclude] public Rgba atlasColor = Rgba.White;
    [JsonInclude] public Material? atlasMaterial;
    [JsonInclude] public Material? atlasMaterialT;

    private Material? _onlyColorMat;

    protected override void OnEnable()
    {
        atlasMaterial ??= new Material(Shader.Lit, Name) { Color = atlasColor };
        atlasMaterialT ??= new Material(Shader.LitSeeThrough, Name + " see-through") { Color = atlasColor.WithAlpha(DefaultSeeThroughAlpha) };
    }

    /// <summary>Completes a shade read as part of another asset (a group's file).</summary>
    internal void Enable() => OnEnable();

    /// <summary>Makes the colour-only material from <paramref name="shader"/>.</summary>
    public void Init(Shader shader) => _onlyColorMat = new Material(shader, Name + " colour") { Color = atlasColor };

    public Rgba GetColor() => atlasColor;

    public Material GetMaterial() => atlasMaterial!;

    public Material GetTransparentMaterial() => atlasMaterialT!;

    /// <summary>The colour-only material, or null before <see cref="Init"/>.</summary>
    public Material? GetColorMaterial() => _onlyColorMat;
}
