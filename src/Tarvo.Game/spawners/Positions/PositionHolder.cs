using System.Text.Json.Serialization;
using Tarvo.Platform.Assets;

namespace Tarvo.Positions.DataHolders;

/// <summary>
/// One authored position list, a resource at "PositionHolders/&lt;kind&gt;/&lt;loader name&gt;".
/// Stored as JSON: <c>{ "IsLocal": false, "Positions": [[x, y, z], ...] }</c> (world units).
/// </summary>
public sealed class PositionHolder : DataAsset
{
    /// <summary>A flag stored with the list; no game code reads it.</summary>
    [JsonInclude]
    public bool IsLocal { get; private set; }

    public Vec3[] Positions { get; set; } = [];
}
