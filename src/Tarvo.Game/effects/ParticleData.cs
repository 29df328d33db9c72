using System.Text.Json.Serialization;
using Tarvo.Platform.Assets;

namespace Tarvo.Spawners;

/// <summary>
/// One kind of particle burst: the kind number that requests use and the key of the effect's
/// template. Stored as JSON: <c>{ "index": 1, "particleSystem": "Effects/RowBurst" }</c>.
/// </summary>
public sealed class ParticleData : DataAsset
{
    [JsonInclude] public int index;

    /// <summary>The key of the registered template of the effect to pool.</summary>
    [JsonInclude] public string particleSystem = "";

    /// <summary>The kind number; the row-completion burst is kind 1.</summary>
    public int Index => index;
}
