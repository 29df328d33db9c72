using Tarvo.Colors;
using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers;

/// <summary>
/// One cell of a bridge grid. The grid stores cells by value, so every reader holds a copy;
/// changes go through <see cref="GridData"/>.
/// </summary>
public struct GridElement
{
    private static readonly float placeTime = 0.3f;

    /// <summary>Column (x) and row (y) of the cell.</summary>
    public Int2 coordinates;

    /// <summary>True once a piece has been assigned to the cell; never cleared.</summary>
    public bool isFull;

    /// <summary>The landed part of a piece that shows this cell, once its flight has ended.</summary>
    public Entity? elementVisual;

    /// <summary>Set when the cell's settle animation starts; no rule depends on it.</summary>
    public bool IsPlaced { get; private set; }

    /// <summary>Seconds a cell takes to settle, and the pause after a completed row.</summary>
    public static float PlaceTime => placeTime;

    public void Init(int x, int y, bool full)
    {
        coordinates = new Int2(x, y);
        isFull = full;
    }

    /// <summary>The cell's box in grid-local space: a cube of side <see cref="GridData.CellSize"/> centred on the cell.</summary>
    public readonly Box3 GetBounds() => new(coordinates.GetLocalPositionFromGrid(), new Vec3(GridData.CellSize));

    /// <summary>Sets the visual of this copy only.</summary>
    public void SetVisual(Entity? ts) => elementVisual = ts;

    internal void MarkPlaced() => IsPlaced = true;

    /// <summary>
    /// The settle of this cell's visual: after <paramref name="delay"/> seconds (0 waits for the next
    /// frame) it sinks from its height to 0 over <see cref="PlaceTime"/> and then shows
    /// <paramref name="placementAtlas"/>. A cell without a visual ends at once. Run it as a routine of
    /// the bridge; the grid marks the cell placed (<see cref="GridData.SetPlaced"/>).
    /// </summary>
    public readonly IEnumerator<Wait> PlaceVisual(AtlasMaterialSO placementAtlas, float delay)
    {
        var visual = elementVisual;
        if (visual is null || !visual.Exists) yield break;
        yield return Wait.Seconds(delay);
        if (!visual.Exists) yield break;
        var time = visual.Host.Time;
        float elapsed = 0f;
        var start = visual.LocalPosition;
        while (elapsed <= placeTime)
        {
            if (!visual.Exists) yield break;
            float k = Math.Clamp(elapsed / placeTime, 0f, 1f);
            visual.LocalPosition = new Vec3(start.X, start.Y * (1f - k), start.Z);
            elapsed += time.DeltaTime;
            yield return Wait.Frame;
        }
        if (!visual.Exists) yield break;
        visual.LocalPosition = new Vec3(start.X, 0f, start.Z);
        var renderer = visual.GetBehaviour<Renderer>();
        if (renderer is not null) renderer.SharedMaterial = placementAtlas.atlasMaterial;
    }

    /// <summary>A copy of <paramref name="element"/> marked full.</summary>
    public static GridElement GetFullVersion(GridElement element)
    {
        element.isFull = true;
        return element;
    }

    public override readonly string ToString() => $"{coordinates}{(isFull ? " full" : "")}";
}
