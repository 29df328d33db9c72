using Tarvo.Colors.AtlasPickers;

namespace Tarvo.UI;

/// <summary>
/// Where one character stands in the race: its colour, the stage it is on (0 for the first), how
/// many cells of its bridge on that stage are full out of how many (0 of 0 while it has none), and
/// whether it is out (eliminated or fallen) or has reached the end lift.
/// </summary>
public readonly record struct RacerStanding(AtlasGroup? Group, bool IsPlayer, int Stage, int CellsFull, int Cells, bool Out, bool Finished)
{
    /// <summary>The share of its current bridge that is full, 0..1.</summary>
    public float Fill => Cells == 0 ? 0f : (float)CellsFull / Cells;

    /// <summary>How far along the race, 0..1, over <paramref name="stages"/> stages: a stage per bridge, the bridge's fill within it.</summary>
    public float Progress(int stages) => Finished ? 1f : stages <= 0 ? 0f : Math.Clamp((Stage + Fill) / stages, 0f, 1f);
}
