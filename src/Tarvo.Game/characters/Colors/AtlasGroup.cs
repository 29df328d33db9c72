using System.Text.Json.Serialization;
using Tarvo.Colors;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Rendering;

namespace Tarvo.Colors.AtlasPickers;

/// <summary>
/// One playable colour: three shades with fixed roles. <see cref="normal"/> is a character's
/// body and a collected piece's trail, <see cref="dark"/> the bridge borders, lift and placed
/// cells, <see cref="light"/> the pieces a character carries or places. Groups are compared by
/// reference: two things have the same colour when they hold the same group object.
/// </summary>
public sealed class AtlasGroup : DataAsset
{
    [JsonInclude] public AtlasMaterialSO normal = null!;
    [JsonInclude] public AtlasMaterialSO dark = null!;
    [JsonInclude] public AtlasMaterialSO light = null!;

    protected override void OnEnable()
    {
        // Shades written inside the group's file are named after the group.
        EnableShade(normal, "normal");
        EnableShade(dark, "dark");
        EnableShade(light, "light");
    }

    /// <summary>Makes the colour-only materials of the three shades.</summary>
    public void Init(Shader shader)
    {
        normal.Init(shader);
        dark.Init(shader);
        light.Init(shader);
    }

    private void EnableShade(AtlasMaterialSO? shade, string role)
    {
        if (shade is null) throw new InvalidOperationException($"Colour group '{Name}' has no {role} shade.");
        if (shade.Name.Length == 0)
        {
            shade.Name = $"{Name} {role}";
            shade.Enable();
        }
    }
}
