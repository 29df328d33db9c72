using Tarvo.Audio;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Colors;
using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.CollectibleConsumers.Bridge;

// The flight of a placed piece into the grid, the hand-over of its parts to the cells, and the
// settle of completed rows with their bursts.
public sealed partial class BridgeConsumer
{
    /// <summary>Shortest and longest flight, seconds.</summary>
    public const float MinFlightTime = 0.25f, MaxFlightTime = 1f;

    /// <summary>How high a part rises above its piece's base during the flight: half a cell.</summary>
    public const float PartLift = 0.316f;

    /// <summary>Where a row's burst stands off a cell's edge: outward and upward, world units.</summary>
    public const float ParticleOut = 0.4108f, ParticleUp = 0.2212f;

    /// <summary>The particle kind of a completed row's burst.</summary>
    public const int RowParticleKind = 1;

    // The edges that burst, by angle (0 = +x, 90 = +z, 180 = -x, 270 = -z): first, middle and last column.
    private readonly int[][] particleAngles = [[180, 270], [270], [0, 270]];
    private readonly List<int> _angles = new(4);

    // Rows of this bridge that began to settle this level; pitches each next row's chime higher.
    private int _rowsCompleted;

    /// <summary>Rows of this bridge that have begun to settle since it was built.</summary>
    public int RowsCompleted => _rowsCompleted;

    /// <summary>Seconds a flight over <paramref name="distance"/> world units lasts: 0.25 up to 1 at <see cref="maxDistance"/>.</summary>
    public float FlightDuration(float distance)
    {
        float u = maxDistance == 0f ? 0f : Math.Clamp(distance / maxDistance, 0f, 1f);
        return MinFlightTime + (MaxFlightTime - MinFlightTime) * u;
    }

    private IEnumerator<Wait> SetPositions(Entity collectibleTransform, Vec3 targetPos, Quat getRotation, float distance, GridElement root, BrickGridData shape)
    {
        float duration = FlightDuration(distance);
        var piece = collectibleTransform;
        // A thrown piece is still flying: from here on the flight alone moves it.
        if (piece.GetBehaviour<RigidBody>() is { } body) body.IsKinematic = true;
        piece.SetParent(Entity, keepWorldPose: true);
        var start = piece.LocalPosition;
        var startRotation = piece.LocalRotation;
        // The parts are the children that follow the path graph; a trail or other dressing stays on the piece.
        var children = new List<Entity>(piece.ChildCount);
        foreach (var child in piece.Children)
            if (child.GetBehaviour<AStarUpdater>() is not null) children.Add(child);

        float time = 0f;
        while (time <= duration)
        {
            float t = time / duration;
            float c = Math.Clamp(placementXZCurve.Evaluate(t), 0f, 1f);
            float h = Math.Clamp(placementHeightCurve.Evaluate(t), 0f, 1f);
            piece.LocalPosition = new Vec3(start.X + (targetPos.X - start.X) * c, start.Y + (targetPos.Y - start.Y) * h, start.Z + (targetPos.Z - start.Z) * c);
            piece.LocalRotation = MathX.Nlerp(startRotation, getRotation, c);
            time += Time.DeltaTime;
            float lift = PartLift * Math.Clamp(t, 0f, 1f);
            foreach (var child in children)
            {
                if (!child.Exists) continue;
                var lp = child.LocalPosition;
                child.LocalPosition = new Vec3(lp.X, lift, lp.Z);
            }
            yield return Wait.Frame;
        }
        if (!piece.Exists) yield break;
        piece.LocalRotation = getRotation;
        piece.LocalPosition = targetPos;

        var landed = new List<GridElement>(children.Count);
        int partIndex = 0;
        foreach (var child in children)
        {
            if (!child.Exists) continue;
            Host.Sound.PlayAt(SoundCues.PartLand, child.Position, isPlayersBridge, SoundCues.PartPitch(partIndex++));
            child.SetParent(Entity, keepWorldPose: true);
            child.GetBehaviour<AStarUpdater>()?.Init();
            var cell = CellUnder(child.LocalPosition, root, shape, child);
            gridData.SetVisualForElement(gridData.GetIndexFromCoordinates(cell.coordinates), child);
            landed.Add(cell);
        }
        // A stable insertion sort by row: the rows are checked from the entry end on.
        for (int n = 1; n < landed.Count; n++)
        {
            var e = landed[n];
            int k = n;
            while (k > 0 && landed[k - 1].coordinates.Y > e.coordinates.Y)
            {
                landed[k] = landed[k - 1];
                k--;
            }
            landed[k] = e;
        }
        StartRoutine(CheckElementPlacement(landed));
    }

    /// <summary>
    /// The cell under a landed part, from its bridge-local position. A part that lies over no cell
    /// is given the nearest cell of its own piece, with a warning, so nothing is lost from the grid.
    /// </summary>
    private GridElement CellUnder(Vec3 local, GridElement root, BrickGridData shape, Entity part)
    {
        var p = new Vec3(Round3(local.X), local.Y, Round3(local.Z));
        p = new Vec3(p.X - firstCoordinate.X, p.Y + firstCoordinate.Y, p.Z + firstCoordinate.Z - 0.316f);
        p.X = Math.Clamp(p.X, 0f, (gridData.xCount - 1) * GridData.CellSize);
        if (gridData.TryGetElementByInsideBounds(p, out var cell)) return cell;

        GridElement best = default;
        float bestDistance = float.PositiveInfinity;
        foreach (var offset in shape.NeededCells)
        {
            var coord = root.coordinates + offset;
            var candidate = gridData._grid[gridData.GetIndexFromCoordinates(coord)];
            var centre = coord.GetLocalPositionFromGrid();
            float d = (centre.X - p.X) * (centre.X - p.X) + (centre.Z - p.Z) * (centre.Z - p.Z);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        Host.Log.Warning($"{Entity.Name}: the part '{part.Name}' landed over no cell (grid-local {p}); it is given the nearest cell of its piece, {best.coordinates}.");
        return best;
    }

    private static float Round3(float v) => MathF.Round(v * 1000f, MidpointRounding.AwayFromZero) / 1000f;

    /// <summary>
    /// The row check of the cells a landed piece filled, lowest row first: in every complete row,
    /// each cell whose part has landed and not yet settled settles with its burst; a cell whose part
    /// is still in flight settles when that part lands. After a row that settled anything comes a
    /// pause of <see cref="GridElement.PlaceTime"/> and, on the player's bridge, a medium pulse.
    /// </summary>
    private IEnumerator<Wait> CheckElementPlacement(List<GridElement> elements)
    {
        int lastRow = -1;
        int columns = gridData.xCount;
        foreach (var element in elements)
        {
            int row = element.coordinates.Y;
            if (row == lastRow) continue;
            lastRow = row;
            if (!IsRowFull(row)) continue;

            bool settled = false;
            for (int j = 0; j < columns; j++)
            {
                int index = j + row * columns;
                var cell = gridData._grid[index];
                if (cell.elementVisual is not { } visual || !visual.Exists || cell.IsPlaced) continue;
                if (!settled)
                {
                    Host.Sound.PlayAt(SoundCues.RowComplete, RowCentre(row), isPlayersBridge, SoundCues.RowPitch(_rowsCompleted));
                    _rowsCompleted++;
                }
                if (_atlas is not null) StartPlaceVisual(index, _atlas.dark, 0f);
                settled = true;
                bool ahead = row + 1 >= gridData.zCount || gridData._grid[j + (row + 1) * columns].isFull;
                _angles.Clear();
                _angles.AddRange(particleAngles[j == 0 ? 0 : j == columns - 1 ? 2 : 1]);
                if (ahead) _angles.Add(90);
                var at = visual.Position;
                foreach (int a in _angles)
                {
                    float rad = a * MathX.Deg2Rad;
                    var position = at + new Vec3(MathF.Cos(rad) * ParticleOut, ParticleUp, MathF.Sin(rad) * ParticleOut);
                    ParticleSpawnEventChannel.RequestParticle(RowParticleKind, position, a + 90f);
                }
            }
            if (!settled) continue;
            yield return Wait.Seconds(GridElement.PlaceTime);
            if (isPlayersBridge) Host.Haptics.Medium();
        }
    }

    // The middle of a full row: the mean of its cells' parts, world units.
    private Vec3 RowCentre(int row)
    {
        int columns = gridData.xCount, n = 0;
        var sum = Vec3.Zero;
        for (int j = 0; j < columns; j++)
        {
            if (gridData._grid[j + row * columns].elementVisual is not { } v || !v.Exists) continue;
            sum += v.Position;
            n++;
        }
        return n == 0 ? Entity.Position : sum / n;
    }

    private bool IsRowFull(int row)
    {
        int columns = gridData.xCount;
        for (int j = 0; j < columns; j++)
            if (!gridData._grid[j + row * columns].isFull) return false;
        return true;
    }

    // The settle of one cell, marked on the grid's own cell so a later row check leaves it alone.
    private void StartPlaceVisual(int index, AtlasMaterialSO placementAtlas, float delay)
    {
        var cell = gridData._grid[index];
        if (cell.elementVisual is null) return;
        gridData.SetPlaced(index);
        StartRoutine(cell.PlaceVisual(placementAtlas, delay));
    }
}
