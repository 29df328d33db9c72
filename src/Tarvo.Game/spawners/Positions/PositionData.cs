namespace Tarvo.Positions.DataHolders;

/// <summary>One list a <see cref="PositionDataLoader"/> loads: its kind, and once loaded, its positions.</summary>
public struct PositionData
{
    public PositionDataType positionDataType;

    /// <summary>The loaded positions (the holder's own array, not a copy); whatever a template puts here is replaced.</summary>
    public Vec3[]? positions;
}
