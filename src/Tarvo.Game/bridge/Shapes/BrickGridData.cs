using System.Text.Json.Serialization;
using Tarvo.Platform;
using Tarvo.Platform.Assets;

namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>
/// One orientation of a piece kind: the cells it covers as (column, row) offsets from the root
/// cell the fit search picks. The first offset is where the piece's pivot comes to rest. The
/// asset's name ends, after its last space, in the orientation's angle about y in whole degrees
/// ("L 90"); the cells are those of the piece's visual turned by minus that angle.
/// Stored as JSON: <c>{ "IsMirrored": false, "neededCells": [[0, 1], [0, 0], ...] }</c>.
/// </summary>
public sealed class BrickGridData : DataAsset
{
    [JsonInclude]
    private Int2[] neededCells = [];

    /// <summary>True when this orientation is the mirror image of the piece's basic shape.</summary>
    [JsonInclude]
    public bool IsMirrored { get; private set; }

    /// <summary>The covered cells, pivot cell first; the array itself, which callers must not change.</summary>
    [JsonIgnore]
    public Int2[] NeededCells => neededCells;

    /// <summary>An orientation made in code, as if it had been loaded.</summary>
    public static BrickGridData Create(string name, Int2[] neededCells, bool isMirrored = false)
    {
        ArgumentNullException.ThrowIfNull(neededCells);
        return Create<BrickGridData>(name, d =>
        {
            d.neededCells = neededCells;
            d.IsMirrored = isMirrored;
        });
    }
}
