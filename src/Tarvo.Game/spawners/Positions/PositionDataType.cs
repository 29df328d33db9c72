namespace Tarvo.Positions.DataHolders;

/// <summary>The kinds of position list. The member names are part of the resource paths.</summary>
public enum PositionDataType
{
    /// <summary>Start positions of the player and the opponents.</summary>
    Character = 0,

    /// <summary>Positions of brick blocks.</summary>
    Block = 1,

    /// <summary>Positions of bridges.</summary>
    Bridge = 2,

    /// <summary>Positions of stages, indexed by stage number.</summary>
    Stage = 3,
}
