using Tarvo.Audio;
using Tarvo.Collectibles;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// The behaviour on a bridge that accepts brick pieces into the bridge's grid. While a character
/// of the bridge's colour stands in the bridge's trigger volume with a piece, it searches for a
/// place every frame, shows the ghost preview and places the piece on the player's release (at
/// once with <see cref="isAutoConsume"/>). A thrown piece can place itself (<see cref="TryConsume"/>).
/// <para>Bridge-local space is the bridge entity's own; the grid is centred across it, cell (x, y)
/// at <see cref="firstCoordinate"/> + (x, 0, y) × CellSize. Grid-local space has cell (x, y) at
/// (x, 0, y) × CellSize.</para>
/// </summary>
public sealed partial class BridgeConsumer
{
    /// <summary>Seconds before the replacement of a placed piece appears.</summary>
    public const float ReplacementDelay = 1.5f;

    /// <summary>How long the ghost flashes after a release that places nothing, seconds.</summary>
    public const float RefuseFlashSeconds = 0.8f;

    /// <summary>The see-through band around a target cell, as a fraction of the screen height.</summary>
    public const float SeeThroughBand = 0.0225f;

    /// <summary>A piece is placed as soon as a fit exists, in the automatic search order (set on an opponent's bridge).</summary>
    public bool isAutoConsume;

    /// <summary>Whether the per-frame logic shows the preview; the exit gate turns it off while a character stands at it.</summary>
    public bool canShowGhosts = true;

    /// <summary>Flight distance, world units, at which the flight time reaches its maximum.</summary>
    public float maxDistance = 17f;

    /// <summary>A point beyond the bridge that opponents walk to once they have reached the bridge.</summary>
    public Entity? maxPoint;

    /// <summary>Flight curves over the normalised flight time: height, and across the bridge (and the turn).</summary>
    public Curve placementHeightCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve placementXZCurve = Curve.Linear(0f, 0f, 1f, 1f);

    private Platform.Rendering.Camera? _camera;
    private GridData gridData = null!;
    private GridElement? _activeElement;
    private BridgeGhostShower _ghostShower = null!;
    private BrickGridDataSetterBase? _brickGridData;
    private CharacterBrickCollector? _collector;
    private BridgeSizeSetter _bridgeSizeSetter = null!;
    private List<GridElement> spaces = new();
    private bool isPlayersBridge;
    private bool isActive = true;
    private float screenHeight;
    private Func<BrickCollectibleBase?, bool> _consume = null!;
    private bool _previewFits;

    /// <summary>Bridge-local centre of cell (0, 0); set by <see cref="Init"/>.</summary>
    public Vec3 firstCoordinate { get; private set; }

    /// <summary>The bridge's own grid; null before <see cref="Init"/>.</summary>
    public GridData GridData => gridData;

    /// <summary>The character of the bridge's colour standing in its trigger volume, or null.</summary>
    public CharacterBrickCollector? Collector => _collector;

    /// <summary>The player's character has entered this bridge; never cleared.</summary>
    public bool IsPlayersBridge => isPlayersBridge;

    /// <summary>False once <see cref="Hack"/> has filled the bridge: the per-frame logic does nothing.</summary>
    public bool IsActive => isActive;

    /// <summary>The cells of the latest fit search (the preview list); valid until the next search.</summary>
    public IReadOnlyList<GridElement> Spaces => spaces;

    /// <summary>Whether the latest fit search found a place: <see cref="Spaces"/> are then the cells the piece will take.</summary>
    public bool PreviewFits => _previewFits;

    /// <summary>A release on this bridge placed nothing: the piece fits nowhere. Raised with the bridge.</summary>
    public static event Action<BridgeConsumer>? OnPlacementRefused;

    protected override void OnCreate()
    {
        _camera = Host.Rendering.MainCamera;
        _ghostShower = GetBehaviour<BridgeGhostShower>()
            ?? throw new InvalidOperationException($"{Entity.Name} has a bridge consumer but no {nameof(BridgeGhostShower)}.");
        _bridgeSizeSetter = GetBehaviour<BridgeSizeSetter>()
            ?? throw new InvalidOperationException($"{Entity.Name} has a bridge consumer but no {nameof(BridgeSizeSetter)}.");
        _bridgeSizeSetter.OnAtlasPick += TakeColour;
        screenHeight = Host.Screen.Height;
        _consume = c => Consume(c);
    }

    protected override void OnDestroy() => _bridgeSizeSetter.OnAtlasPick -= TakeColour;

    /// <summary>Gives the bridge its own copy of <paramref name="data"/> and sizes the bridge to it.</summary>
    public void Init(GridData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        gridData = data.Clone<GridData>();
        firstCoordinate = new Vec3((gridData.xCount - 1) * -GridData.CellSize * 0.5f, 0f, 0.316f);
        _bridgeSizeSetter.Init(gridData);
    }

    /// <summary>The world position of the bridge-local point (x, 0, y) × CellSize, through the bridge's full transform.</summary>
    public Vec3 GetGlobalPosition(Int2 gridCoord) => Entity.TransformPoint(gridCoord.GetLocalPositionFromGrid());

    protected override void OnConsumableEnter(CharacterBrickCollector t)
    {
        var picker = t.Entity.GetBehaviour<AtlasPickerBase>();
        if (_atlas is null || picker?.Atlas != _atlas) return;
        t.InvokeConsumerCollideEvent(true, true);
        if (t.IsPlayer) isPlayersBridge = true;
        _collector = t;
        _brickGridData = t.Collectible?.BrickGridData;
    }

    protected override void OnConsumableExit(CharacterBrickCollector t)
    {
        var picker = t.Entity.GetBehaviour<AtlasPickerBase>();
        t.InvokeConsumerCollideEvent(false, _atlas is not null && picker?.Atlas == _atlas);
        if (t != _collector) return;
        _collector = null;
        _ghostShower.DeactivateAll();
    }

    protected override void OnFrame()
    {
        if (!isActive || gridData is null) return;
        var collector = _collector;
        if (collector is null || !collector.Exists) return;
        var piece = collector.Collectible;
        if (piece is null) return;

        var ce = collector.Entity;
        var p = ce.Position;
        _brickGridData = piece.BrickGridData;
        var probe = p + ce.Forward * GridData.CellSize - Vec3.UnitX * (firstCoordinate.X * 1.01f);
        float xPos = Entity.InverseTransformPoint(probe).X;
        bool fits = Search(xPos, _brickGridData, out var root);
        _previewFits = fits;
        _activeElement = root;
        // Only the player's own ghost is shown: opponents place at once, and their previews are noise.
        bool shows = canShowGhosts && collector.IsPlayer;
        // A search that fails with no taken cell or gap to show (the piece would stick out of the
        // grid) would look like a fit in the free cells' colour: those cells are shown wrong.
        if (shows) _ghostShower.SetData(spaces, firstCoordinate, !fits && NoneFull(spaces), false, null);
        SeeThrough(collector, piece, root);

        bool released = collector.IsPlayer && Host.Input.PrimaryTouchReleased;
        if (fits && (released || isAutoConsume))
        {
            collector.OnConsume(_consume);
            if (canShowGhosts) _ghostShower.DeactivateAll();
            if (gridData.IsAllFull()) RaiseBecomeFull(this, _collector, _atlas);
            return;
        }
        if (released) Refuse(shows);
        if (collector.Collectible is not null) RaiseConsumeAttempt(fits, _atlas);
    }

    private static bool NoneFull(List<GridElement> cells)
    {
        foreach (var c in cells)
            if (c.isFull) return false;
        return true;
    }

    // A release that places nothing: the piece stays in the hands (walking off the bridge and
    // releasing throws it), and the player is told so by the ghost, a cue and a pulse.
    private void Refuse(bool showsGhost)
    {
        if (showsGhost) _ghostShower.Flash(RefuseFlashSeconds);
        Host.Sound.Play(SoundCues.Refuse);
        Host.Haptics.Light();
        OnPlacementRefused?.Invoke(this);
    }

    // The fit search of every frame, its cells kept in this bridge's own list: a frame allocates nothing.
    private bool Search(float xPos, BrickGridDataSetterBase shapes, out GridElement root)
    {
        bool fits = gridData!.FindFit(isAutoConsume, xPos, shapes, out root, out var found);
        spaces.Clear();
        foreach (var cell in found) spaces.Add(cell);
        return fits;
    }

    // The player and its piece turn see-through while they hide the target cell from the camera.
    private void SeeThrough(CharacterBrickCollector collector, BrickCollectibleBase piece, GridElement root)
    {
        var camera = _camera is { } c && c.Exists ? c : _camera = Host.Rendering.MainCamera;
        if (camera is null) return;
        float cellY = camera.WorldToScreenPoint(GetGlobalPosition(root.coordinates)).Y;
        float pieceY = camera.WorldToScreenPoint(piece.Entity.Position).Y;
        float charY = camera.WorldToScreenPoint(collector.Entity.Position).Y;
        float band = SeeThroughBand * screenHeight;
        collector.SetTransparency(cellY < pieceY + band && cellY > charY - band);
    }

    /// <summary>Places <paramref name="t2"/> at the root found by the latest search; false when there is none.</summary>
    public override bool Consume(CollectibleBase? t2)
    {
        if (_activeElement is not { } root || t2 is not BrickCollectibleBase piece || _brickGridData is null) return false;
        // A piece that is gone would leave its cells full with nothing in them: a hole nobody can fill.
        if (!piece.Exists || !piece.Entity.Exists) return false;
        var setter = _brickGridData;
        var shape = setter.GetCurrent();
        var shift = shape.NeededCells[0];
        const float c = GridData.CellSize;
        var target = new Vec3((root.coordinates.X + shift.X - (gridData.xCount - 1) / 2f) * c, 0f, (root.coordinates.Y + shift.Y + 0.5f) * c);
        var d = Entity.Position + target - piece.Entity.Position;
        float distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        gridData.SetFull(root, shape);
        if (isPlayersBridge && Host.Log.MinimumLevel <= Platform.Services.LogLevel.Debug) LogPlacement(shape, root);
        StartRoutine(SetPositions(piece.Entity, target, setter.GetRotation(), distance, root, shape));
        piece.Consume();
        piece.OnPlaced?.Invoke(target);
        _activeElement = null;
        BrickSpawnRequestEventChannel.InvokeEvent(piece.startPosition, piece.startParent!, ReplacementDelay);
        return true;
    }

    // The player's bridge, at Debug: which piece went where and what is still empty, so a bridge that
    // looks full behind a shut gate can be read from the log.
    private void LogPlacement(BrickGridData shape, GridElement root)
    {
        var empty = new System.Text.StringBuilder();
        int full = 0;
        foreach (var c in gridData._grid)
        {
            if (c.isFull) full++;
            else empty.Append(' ').Append(c.coordinates);
        }
        Host.Log.Debug($"{Entity.Name}: {shape.Name} placed from {root.coordinates}; {full}/{gridData._grid.Length} full{(empty.Length > 0 ? ", empty" + empty : "")}.");
    }

    /// <summary>
    /// A thrown piece that touched this bridge places itself where it touched, if its shape fits
    /// there. The touch is read in grid-local x, the way the fit search measures columns.
    /// </summary>
    public bool TryConsume(BrickCollectibleBase brick)
    {
        ArgumentNullException.ThrowIfNull(brick);
        if (gridData is null || !isActive) return false;
        float xPos = Entity.InverseTransformPoint(brick.Entity.Position).X - firstCoordinate.X;
        if (!Search(xPos, brick.BrickGridData, out var root)) return false;
        _activeElement = root;
        _brickGridData = brick.BrickGridData;
        bool result = Consume(brick);
        if (gridData.IsAllFull()) RaiseBecomeFull(this, _collector, _atlas);
        _activeElement = null;
        _brickGridData = null;
        return result;
    }

    /// <summary>Fills the whole bridge at once with solid blocks of the owner's dark colour and opens the exit.</summary>
    public void Hack()
    {
        if (gridData is null) return;
        isActive = false;
        var dark = _atlas?.dark;
        for (int i = 0; i < gridData._grid.Length; i++)
        {
            if (dark is not null) StartPlaceVisual(i, dark, 0f);
            gridData.SetElementFull(i);
        }
        _ghostShower.SetData(gridData._grid, firstCoordinate, false, true, dark?.atlasMaterial);
        var exit = Entity.GetBehaviourInChildren<BridgeExitPermitter>(includeInactive: true);
        exit?.Entity.SetActive(false);
    }
}
