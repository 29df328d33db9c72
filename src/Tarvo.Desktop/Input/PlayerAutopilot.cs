using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content.Templates.UI;
using Tarvo.Levels;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.Stages;

namespace Tarvo.Desktop.Input;

/// <summary>
/// A player bot that plays through the devices as a person would: it taps the start and end
/// screens, points the stick and lifts the finger (Space). It looks at the world to decide, as a
/// player's eyes would (where pieces lie, which of them fit its bridge, where its bridge, its lift
/// and the end lift are), and never touches the game's state. It takes the nearest piece that fits
/// its bridge, carries it to the column where it fits and releases once the ghost shows the fit,
/// throws a piece that fits nowhere (at a rival when one is near), walks through its full bridge
/// into the lift, and runs for the end lift as soon as a path leads there. Routes come from the
/// level's path graph; decisions are made ten times a second, steering every frame.
/// </summary>
public sealed class PlayerAutopilot : IInputFeed
{
    /// <summary>Frames between two decisions.</summary>
    public const int DecisionFrames = 6;

    /// <summary>A rival nearer than this (world units) is worth a throw.</summary>
    public const float ThrowRange = 5f;

    // How near a waypoint counts as reached, and how far in front of a bridge's first row to stand (world units).
    private const float WaypointReach = 0.3f, FrontDistance = 0.9f;

    // How far back from the stage's edge to stand for a throw into the gap (world units): clear of
    // the gates and rails at the edge, from where a throw still carries over it.
    private const float EdgeDistance = 1.3f;

    // How near the middle of its chosen column the player must stand to release (world units).
    private const float ColumnTolerance = 0.22f;

    // The edge look: how far ahead of the feet, and how deep below, ground must be (world units).
    private const float GroundProbeAhead = 0.45f, GroundProbeDepth = 3f, MaxStepDown = 0.45f;

    // Seconds between two taps on a start or end screen: a player does not hammer it.
    private const float TapInterval = 0.6f;

    private readonly GameHost _host;
    private readonly List<Vec3> _path = new(64);
    private readonly List<Vec3> _route = new(64);
    private readonly List<BrickCollectibleBase> _pieces = new(128);
    private readonly List<BridgeConsumer> _bridges = new(16);
    private readonly List<CharacterBrickCollector> _characters = new(8);
    private readonly List<Button> _buttons = new(8);
    private readonly List<GameEndLift> _endLifts = new(2);
    private readonly Dictionary<BrickCollectibleBase, float> _skipUntil = new();
    private readonly int[] _heights = new int[64];

    private CharacterBrickCollector? _player;
    private CharacterStagePasser? _passer;
    private int _frame, _routeIndex;
    private float _lastTap = float.NegativeInfinity;
    private bool _releaseUp, _pointerUp, _throwPending;
    private Vec2 _stick, _pointer;
    private Vec3 _throwAt;
    private BrickCollectibleBase? _targetPiece;
    private BridgeConsumer? _throwSpotFor;
    private Vec3 _throwSpot;

    // Throw spots that did not work for the bridge: a piece thrown from there stayed on the stage
    // (the gap below was filled with pieces), or the spot could not be reached in time.
    private readonly List<Vec3> _blockedSpots = new(4);
    private BridgeConsumer? _blockedFor, _disposedFor;
    private BrickCollectibleBase? _disposed;
    private float _disposedAt, _disposedHeight, _edgeSince = -1f, _edgeLast;
    private Vec3 _edgeFor, _disposedSpot;

    // Seconds for a thrown-away piece to be gone from the stage, and for the walk to a throw spot.
    private const float DisposeCheckSeconds = 3f, EdgeWalkSeconds = 12f;
    private float _lastFitSeen;

    // Reached a piece that is not taken: since when, and for how long it is then passed over.
    private BrickCollectibleBase? _stalledOn;
    private float _stalledSince;
    private const float StalledSeconds = 1.5f, StalledSkipSeconds = 5f;

    // Seconds a thrown-away piece is left alone; seconds without any piece that fits before pieces go into the gap.
    private const float JunkSeconds = 30f, DisposeAfterSeconds = 6f;

    // Getting unstuck: where the player stood at the last check, and frames left of a side step.
    private Vec3 _lastCheck;
    private int _stillChecks, _sideStepFrames, _unsticks;
    private bool _blocked;
    private Vec2 _sideStep;
    private int _floorStage = -1;        // the stage whose floor height is kept below
    private float? _floorHeight;

    public PlayerAutopilot(GameHost host) => _host = host;

    /// <summary>What the bot is doing now, in a few words (for the log and tests).</summary>
    public string Doing { get; private set; } = "waiting";

    /// <summary>
    /// Where the bot stands and what it sees, in one line for the log of a level that does not end:
    /// what it does, its position and stage, what it carries, the free cells of its bridge and the
    /// pieces on its stage (those that fit in brackets; ! taken or placed; s, h, b: why it is passed over).
    /// </summary>
    public string Describe()
    {
        if (!FindPlayer()) return $"{Doing}; no player";
        var player = _player!;
        int stage = _passer!.StageIndex;
        var at = player.Entity.Position;
        Gather();
        var text = new System.Text.StringBuilder();
        text.Append(System.FormattableString.Invariant($"{Doing} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}) on stage {stage}"));
        text.Append(", carrying ").Append(player.Collectible?.Entity.Name ?? "nothing");
        if (!player.canCollect) text.Append(", hands off");
        if (_targetPiece is { Exists: true } target)
            text.Append(System.FormattableString.Invariant($", after {target.Entity.Name.Replace("(Clone)", "")}@{target.Entity.Position.X:0.0},{target.Entity.Position.Y:0.0},{target.Entity.Position.Z:0.0}"));
        if (player.PossibleCollectibles.Count > 0) text.Append(", touching ").Append(player.PossibleCollectibles.Count);
        BridgeConsumer? mine = null;
        foreach (var b in _bridges)
            if (b.Atlas == player.Atlas && player.Atlas is not null && StageOf(b) == stage && b.GridData is not null) mine = b;
        if (mine?.GridData is { } grid)
        {
            text.Append("; bridge ").Append(grid.xCount).Append('x').Append(grid.zCount).Append(", free");
            for (int i = 0; i < grid._grid.Length; i++)
                if (!grid._grid[i].isFull) text.Append(' ').Append(grid._grid[i].coordinates.X).Append(',').Append(grid._grid[i].coordinates.Y);
            text.Append("; pieces:");
            foreach (var p in _pieces)
            {
                if (!p.IsActiveAndEnabled || (p.stageIndex >= 0 && p.stageIndex != stage)) continue;
                var pos = p.Entity.Position;
                bool fits = p.IsCollectible() && Fits(mine, p);
                text.Append(' ').Append(fits ? "[" : "").Append(p.Entity.Name.Replace("(Clone)", ""))
                    .Append(System.FormattableString.Invariant($"@{pos.X:0.0},{pos.Y:0.0},{pos.Z:0.0}"))
                    .Append(p.IsCollectible() ? "" : "!").Append(Skipped(p, at, _host.Time.Time)).Append(fits ? "]" : "");
            }
        }
        return text.ToString();
    }

    public void Apply(InputState input, Screen screen, float gameTime)
    {
        _frame++;
        if (_releaseUp)
        {
            input.SetKey(Key.Space, false);
            _releaseUp = false;
        }
        if (_pointerUp)
        {
            input.SetPointer(_pointer, false);
            _pointerUp = false;
        }
        if (_frame % DecisionFrames == 1 && TapScreenShown() && gameTime - _lastTap >= TapInterval)
        {
            // The start and end screens take a tap anywhere: the middle, as a thumb would.
            _pointer = new Vec2(screen.Width * 0.5f, screen.Height * 0.5f);
            input.SetPointer(_pointer, true);
            _pointerUp = true;
            _lastTap = gameTime;
            SetStick(input, Vec2.Zero);
            Doing = "tapping the screen";
            return;
        }
        if (!FindPlayer())
        {
            SetStick(input, Vec2.Zero);
            return;
        }
        if (_throwPending)
        {
            // Faced the target last frame: lift the finger now.
            _throwPending = false;
            SetStick(input, Aim(_throwAt));
            Release(input);
            return;
        }
        if (_frame % DecisionFrames == 1) Decide(input, gameTime);
        // A throw goes where the player faces: turn to the target now, lift the finger next frame.
        SetStick(input, _throwPending ? Aim(_throwAt) : Steer());
    }

    // ---- Looking -------------------------------------------------------------------

    private bool TapScreenShown()
    {
        for (int s = 1; s < _host.Scenes.SceneCount; s++)
        {
            foreach (var root in _host.Scenes.GetSceneAt(s).RootEntities)
            {
                if (!root.ActiveInHierarchy) continue;
                _buttons.Clear();
                root.GetBehavioursInChildren(_buttons);
                foreach (var b in _buttons)
                    if (b.IsActiveAndEnabled && b.Interactable && b.Entity.Name is StartScreenTemplate.TapName or EndScreenTemplate.TapName) return true;
            }
        }
        return false;
    }

    private bool FindPlayer()
    {
        if (_player is { Exists: true } && _passer is { Exists: true }) return true;
        _player = null;
        _passer = null;
        _skipUntil.Clear();
        _route.Clear();
        // Nothing of the level before is kept: it would keep that whole level alive.
        _targetPiece = _disposed = _stalledOn = null;
        _throwSpotFor = _blockedFor = _disposedFor = null;
        _blockedSpots.Clear();
        for (int s = 1; s < _host.Scenes.SceneCount && _player is null; s++)
        {
            foreach (var root in _host.Scenes.GetSceneAt(s).RootEntities)
            {
                if (root.GetBehaviour<CharacterBrickCollector>() is { IsPlayer: true } c)
                {
                    _player = c;
                    _passer = root.GetBehaviour<CharacterStagePasser>();
                    break;
                }
            }
        }
        return _player is not null && _passer is not null;
    }

    private void Gather()
    {
        _pieces.Clear();
        _bridges.Clear();
        _characters.Clear();
        _endLifts.Clear();
        for (int s = 1; s < _host.Scenes.SceneCount; s++)
        {
            foreach (var root in _host.Scenes.GetSceneAt(s).RootEntities)
            {
                if (!root.ActiveInHierarchy) continue;
                if (root.GetBehaviour<CharacterBrickCollector>() is { } c)
                {
                    if (!c.IsPlayer) _characters.Add(c);
                    continue;
                }
                root.GetBehavioursInChildren(_pieces, _bridges, _endLifts);
            }
        }
    }

    private int StageOf(BridgeConsumer b) => LevelModel.Of(_host).StageOf(b)?.Index ?? 0;

    /// <summary>Whether the piece fits the bridge anywhere now. The look leaves the piece's orientation as it was.</summary>
    private static bool Fits(BridgeConsumer bridge, BrickCollectibleBase piece)
    {
        var shapes = piece.BrickGridData;
        if (bridge.GridData is null || shapes.DataCount == 0) return false;
        int current = Array.IndexOf(shapes._gridDatas, shapes.GetCurrent());
        bool fits = bridge.GridData.IsValidForBrick(true, 0f, shapes, out _, out _);
        shapes.Get(Math.Max(0, current));
        return fits;
    }

    /// <summary>
    /// Where to stand to place the piece best: the column in front of which the bridge's own search
    /// (nearest column first) finds the fit that leaves the surface of the grid flattest, so that the
    /// last rows can still be closed by the flat pieces. <paramref name="score"/> is that surface's
    /// unevenness (0 is flat). The look leaves the piece's orientation as it was.
    /// </summary>
    private bool BestFit(BridgeConsumer bridge, BrickCollectibleBase piece, out int column, out float score)
    {
        column = 0;
        score = float.PositiveInfinity;
        var grid = bridge.GridData;
        var shapes = piece.BrickGridData;
        if (grid is null || shapes.DataCount == 0 || grid.xCount > _heights.Length) return false;
        int current = Array.IndexOf(shapes._gridDatas, shapes.GetCurrent());
        for (int c = 0; c < grid.xCount; c++)
        {
            if (!grid.IsValidForBrick(false, c * Tarvo.CollectibleConsumers.GridData.CellSize, shapes, out var root, out var cells)) continue;
            // Standing straight in front of the piece's own column is the surer way to the same fit.
            float s = Unevenness(grid, cells) + (root.coordinates.X == c ? 0f : 0.01f);
            if (s < score)
            {
                score = s;
                column = c;
            }
        }
        shapes.Get(Math.Max(0, current));
        return score < float.PositiveInfinity;
    }

    /// <summary>
    /// How uneven the grid's filled surface would be with <paramref name="cells"/> full: the steps
    /// between neighbouring columns and a little for height; less for a placement that closes the
    /// grid, more for one that leaves a single cell.
    /// </summary>
    private float Unevenness(Tarvo.CollectibleConsumers.GridData grid, List<Tarvo.CollectibleConsumers.GridElement> cells)
    {
        int columns = grid.xCount, rows = grid.zCount;
        int highest = 0;
        for (int x = 0; x < columns; x++)
        {
            int h = 0;
            while (h < rows && (grid._grid[h * columns + x].isFull || Contains(cells, x, h))) h++;
            _heights[x] = h;
            highest = Math.Max(highest, h);
        }
        float steps = 0f;
        int free = 0;
        for (int x = 0; x < columns; x++)
        {
            free += rows - _heights[x];
            if (x > 0) steps += Math.Abs(_heights[x] - _heights[x - 1]);
        }
        // Closing the bridge is best of all; a last single cell waits long for the one piece that fits it.
        float end = free == 0 ? -6f : free == 1 ? 4f : 0f;
        return steps + 0.05f * highest + end;
    }

    private static bool Contains(List<Tarvo.CollectibleConsumers.GridElement> cells, int x, int y)
    {
        foreach (var c in cells)
            if (c.coordinates.X == x && c.coordinates.Y == y) return true;
        return false;
    }

    /// <summary>The bridge's ghost shows a fit: blocks are up, and every one in the right colour.</summary>
    private static bool GhostShowsFit(BridgeConsumer bridge)
    {
        var shower = bridge.Entity.GetBehaviourInChildren<BridgeGhostShower>();
        if (shower is null) return false;
        int shown = 0;
        foreach (var g in shower.Ghosts)
        {
            if (!g.Entity.ActiveInHierarchy) continue;
            shown++;
            if (g.materials.Length > 0 && g.renderer is { } r && r.SharedMaterial != g.materials[0]) return false;
        }
        return shown > 0;
    }

    // ---- Deciding ------------------------------------------------------------------

    private void Decide(InputState input, float now)
    {
        var player = _player!;
        int stage = _passer!.StageIndex;
        var at = player.Entity.Position;
        Gather();
        CheckStuck(at);
        CheckDisposal(now);

        BridgeConsumer? mine = null, full = null;
        foreach (var b in _bridges)
        {
            if (b.Atlas != player.Atlas || player.Atlas is null || StageOf(b) != stage) continue;
            if (b.GridData is null) continue;
            if (b.GridData.IsAllFull()) full = b;
            else mine = b;
        }

        // Knocked off onto a stage passed already: back into the own lift there, which carries it up again.
        if (player.Entity.Parent is null && LiftBelow(at, stage) is { } below)
        {
            GoToLift(at, below);
            Doing = "going back to the lift below";
            return;
        }

        // The end lift first: a path that reaches it wins the level.
        foreach (var end in _endLifts)
        {
            var goal = end.Center is { Exists: true } centre ? centre.Position : end.Entity.Position;
            if (_host.Pathing.FindPath(at, goal, _path) == PathStatus.Complete)
            {
                SetRoute(_path, goal);
                Doing = "running for the end lift";
                return;
            }
        }

        if (mine is null && full is not null)
        {
            GoToLift(at, full);
            return;
        }
        if (mine is null)
        {
            // No bridge here: above the last bridges there is only the way to the end lift, as far as it goes.
            foreach (var end in _endLifts)
            {
                var goal = end.Center is { Exists: true } centre ? centre.Position : end.Entity.Position;
                SetRoute(FindPath(at, goal), goal);
                Doing = "heading for the end lift";
                return;
            }
            _route.Clear();
            Doing = "waiting for a bridge";
            return;
        }

        var piece = player.Collectible;
        if (piece is not null)
        {
            if (BestFit(mine, piece, out int column, out _))
            {
                // The fit shows where the player stands: release only in front of the chosen column.
                float localX = mine.Entity.InverseTransformPoint(at).X;
                float columnX = (column - (mine.GridData.xCount - 1) * 0.5f) * Tarvo.CollectibleConsumers.GridData.CellSize;
                if (player.insideConsumeArea && GhostShowsFit(mine) && MathF.Abs(localX - columnX) < ColumnTolerance)
                {
                    Release(input);
                    Doing = "placing a piece";
                    return;
                }
                if (RivalInReach(at, out var rival) && FitsNearby(mine, at, piece))
                {
                    // Another piece that fits lies close by: this one is worth more knocking a rival over.
                    Throw(rival);
                    return;
                }
                CarryTo(at, mine, column);
                return;
            }
            // A piece that fits nowhere is thrown away, at a rival when one is near, and not taken again soon.
            _skipUntil[piece] = now + JunkSeconds;
            bool inside = player.insideConsumeArea;
            // A release in the consume area throws nothing: the throws below wait until the player is out of it.
            if (!inside && RivalInReach(at, out var r))
            {
                Throw(r);
                return;
            }
            if (now - _lastFitSeen < DisposeAfterSeconds)
            {
                // Pieces that fit lie about: this one goes behind, out of the way, at once.
                if (!inside) Throw(at - Forward(mine) * 5f);
                else
                {
                    SetRoute(null, at - Forward(mine) * 2.5f);
                    Doing = "stepping out to throw";
                }
                return;
            }
            // None fits: over the edge beside the own bridge, into the gap. A piece that falls is
            // spawned again at its spot, maybe in a shape that fits.
            var spot = ThrowSpot(mine);
            if (_edgeSince < 0f || now - _edgeLast > 1f || Horizontal(_edgeFor - spot).Length() > 0.01f) _edgeSince = now;
            _edgeLast = now;
            _edgeFor = spot;
            bool there = Horizontal(spot - at).Length() < 0.4f;
            if ((there && inside) || now - _edgeSince > EdgeWalkSeconds)
            {
                // A spot in the bridge's consume area throws nothing, and one not reached is no use: another.
                BlockThrowSpot(mine, spot);
                _edgeSince = -1f;
                Doing = "looking for another edge";
                return;
            }
            if (there)
            {
                Throw(spot + Forward(mine) * 5f);
                _disposed = piece;
                _disposedFor = mine;
                _disposedSpot = spot;
                _disposedAt = now;
                _disposedHeight = at.Y;
                _edgeSince = -1f;
                return;
            }
            SetRoute(FindPath(at, spot), spot);
            Doing = "taking a piece to the edge";
            return;
        }

        var best = ChoosePiece(mine, at, stage, now);
        if (best is not null && StalledAt(best, at, now))
        {
            // Standing on it and it is not taken: the hands are on another piece within touch,
            // which comes first. That one is gone for first, this one is left for a moment.
            _skipUntil[best] = now + StalledSkipSeconds;
            best = ChoosePiece(mine, at, stage, now);
        }
        _targetPiece = best;
        if (best is null)
        {
            // Nothing to take yet: wait in front of the own bridge, where the replacements come soon.
            SetRoute(FindPath(at, FrontOf(mine, 0, FrontDistance + 1.5f)), FrontOf(mine, 0, FrontDistance + 1.5f));
            Doing = "waiting for pieces";
            return;
        }
        var to = best.Entity.Position;
        SetRoute(FindPath(at, to), to);
        Doing = "going for a piece";
    }

    private bool StalledAt(BrickCollectibleBase piece, Vec3 at, float now)
    {
        bool onIt = Horizontal(piece.Entity.Position - at).Length() <= 0.6f;
        if (piece != _stalledOn || !onIt)
        {
            _stalledOn = onIt ? piece : null;
            _stalledSince = now;
            return false;
        }
        return now - _stalledSince > StalledSeconds;
    }

    // Why the piece is not taken now: skipped for a while (s), out of the player's height (h), lying on a bridge (b).
    private string Skipped(BrickCollectibleBase p, Vec3 at, float now)
    {
        var pos = p.Entity.Position;
        return (_skipUntil.TryGetValue(p, out var until) && until > now ? "s" : "")
               + (MathF.Abs(pos.Y - at.Y) > 1.2f ? "h" : "") + (OnABridge(pos) ? "b" : "");
    }

    private BrickCollectibleBase? ChoosePiece(BridgeConsumer mine, Vec3 at, int stage, float now)
    {
        BrickCollectibleBase? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var p in _pieces)
        {
            if (!p.IsActiveAndEnabled || !p.IsCollectible() || (p.stageIndex >= 0 && p.stageIndex != stage)) continue;
            if (_skipUntil.TryGetValue(p, out var until) && until > now) continue;
            var pos = p.Entity.Position;
            // Pieces on the ground of this stage only: not flying, not fallen off, not lying on a bridge.
            if (MathF.Abs(pos.Y - at.Y) > 1.2f || OnABridge(pos)) continue;
            float d = Horizontal(pos - at).Length();
            bool fits = Fits(mine, p);
            if (fits) _lastFitSeen = now;
            // A piece that keeps the bridge flat is worth a few steps more.
            float score = fits ? d + (d < 12f && BestFit(mine, p, out _, out var uneven) ? 1.5f * uneven : 0f) : d + 1000f;
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    private bool OnABridge(Vec3 pos, float margin = 0.4f)
    {
        foreach (var b in _bridges)
        {
            if (b.GridData is null) continue;
            var local = b.Entity.InverseTransformPoint(pos);
            float halfWidth = b.GridData.xCount * 0.5f * Tarvo.CollectibleConsumers.GridData.CellSize + margin;
            if (MathF.Abs(local.X) <= halfWidth && local.Z > -0.2f && local.Z < b.GridData.zCount * Tarvo.CollectibleConsumers.GridData.CellSize + 0.4f) return true;
        }
        return false;
    }

    private bool FitsNearby(BridgeConsumer mine, Vec3 at, BrickCollectibleBase carried)
    {
        foreach (var p in _pieces)
        {
            if (p == carried || !p.IsActiveAndEnabled || !p.IsCollectible()) continue;
            if (Horizontal(p.Entity.Position - at).Length() < 3f && MathF.Abs(p.Entity.Position.Y - at.Y) < 1f && Fits(mine, p)) return true;
        }
        return false;
    }

    private bool RivalInReach(Vec3 at, out Vec3 rival)
    {
        rival = default;
        float best = ThrowRange;
        foreach (var c in _characters)
        {
            if (!c.Exists || c.Collectible is null) continue;
            var pos = c.Entity.Position;
            if (MathF.Abs(pos.Y - at.Y) > 1f) continue;
            float d = Horizontal(pos - at).Length();
            if (d < best && d > 0.5f)
            {
                best = d;
                rival = pos;
            }
        }
        return best < ThrowRange;
    }

    private void Throw(Vec3 at)
    {
        _throwAt = at;
        _throwPending = true;
        _route.Clear();
        Doing = "throwing";
    }

    private void CarryTo(Vec3 at, BridgeConsumer bridge, int column)
    {
        var front = FrontOf(bridge, column, FrontDistance);
        if (_player!.insideConsumeArea)
        {
            float localX = bridge.Entity.InverseTransformPoint(at).X;
            float columnX = (column - (bridge.GridData.xCount - 1) * 0.5f) * Tarvo.CollectibleConsumers.GridData.CellSize;
            // The edge guard stops a run that leans over the open edge: first across to the column, then lean on the bridge there.
            SetRoute(null, MathF.Abs(localX - columnX) < ColumnTolerance ? FrontOf(bridge, column, -2f) : FrontOf(bridge, column, 0.6f));
            Doing = "showing the piece to the bridge";
            return;
        }
        var path = FindPath(at, front);
        _route.Clear();
        if (path is not null) _route.AddRange(path);
        _route.Add(front);
        _route.Add(FrontOf(bridge, column, -2f));
        _routeIndex = 0;
        Doing = "carrying a piece";
    }

    /// <summary>The player's own bridge on the stage it stands on when that is under its stage; null while it is where its stage is.</summary>
    private BridgeConsumer? LiftBelow(Vec3 at, int stage)
    {
        if (stage != _floorStage || _floorHeight is null)
        {
            _floorStage = stage;
            _floorHeight = LevelModel.Of(_host).FloorHeight(stage);
        }
        if (!StageFloor.IsBelow(at.Y, _floorHeight)) return null;
        BridgeConsumer? best = null;
        int bestStage = -1;
        foreach (var b in _bridges)
        {
            int s = StageOf(b);
            if (b.Atlas != _player!.Atlas || s >= stage || s <= bestStage) continue;
            if (LevelModel.Of(_host).FloorHeight(s) is not float h || h > at.Y + StageFloor.FallenMargin) continue;
            best = b;
            bestStage = s;
        }
        return best;
    }

    private void GoToLift(Vec3 at, BridgeConsumer bridge)
    {
        int columns = bridge.GridData.xCount, rows = bridge.GridData.zCount;
        var front = FrontOf(bridge, (columns - 1) / 2, FrontDistance);
        // The lift stands on the landing past the far gate; on it, or a little past it, the ride starts.
        var lift = bridge.Entity.GetBehaviourInChildren<BridgeLift>();
        var beyond = lift is not null ? lift.Entity.Position
            : bridge.maxPoint is { Exists: true } m ? m.Position
            : FrontOf(bridge, (columns - 1) / 2, -(rows + 2) * Tarvo.CollectibleConsumers.GridData.CellSize);
        _route.Clear();
        float along = Vec3.Dot(at - bridge.Entity.Position, Forward(bridge));
        // Short of the front point (as near as a waypoint counts as reached): there first. From
        // there on straight in; a front point still ahead of a player already past it would turn it
        // back at every decision, short of the gate.
        if (along < -(FrontDistance + WaypointReach))
        {
            if (FindPath(at, front) is { } path) _route.AddRange(path);
            _route.Add(front);
        }
        else
        {
            // On the bridge: along its middle, from where the player is now.
            var side = Vec3.Dot(at - bridge.Entity.Position, Vec3.Normalize(FrontOf(bridge, columns - 1, 0f) - FrontOf(bridge, 0, 0f) + new Vec3(1e-6f, 0f, 0f)));
            if (MathF.Abs(side) > 0.3f) _route.Add(bridge.Entity.Position + Forward(bridge) * (along + 0.6f));
        }
        _route.Add(beyond);
        _route.Add(beyond + Forward(bridge) * 0.6f);
        _routeIndex = 0;
        Doing = "walking into the lift";
    }

    /// <summary>
    /// Where to stand to throw a piece into the gap: on the stage's edge line before the bridges, in
    /// the middle of the widest open stretch (ground where the player stands, nothing below a step
    /// and three steps ahead), the nearer one among equals, and not where a throw did not work. Looked
    /// for once per bridge and again after a spot is blocked.
    /// </summary>
    private Vec3 ThrowSpot(BridgeConsumer mine)
    {
        if (_throwSpotFor == mine) return _throwSpot;
        int columns = mine.GridData.xCount;
        var left = FrontOf(mine, 0, EdgeDistance);
        var right = FrontOf(mine, columns - 1, EdgeDistance);
        var centre = (left + right) * 0.5f;
        var side = columns > 1 ? Vec3.Normalize(right - left) : Vec3.Cross(Vec3.UnitY, Forward(mine));
        var ahead = Forward(mine);
        const float step = 0.25f;
        const int reach = 28;
        float bestWidth = 0f, bestOffset = columns * 0.5f * Tarvo.CollectibleConsumers.GridData.CellSize + 0.8f, bestDistance = float.PositiveInfinity;
        int runStart = int.MinValue;
        for (int i = -reach; i <= reach + 1; i++)
        {
            var p = centre + side * (i * step);
            // A bridge with empty cells is no gap: a piece thrown there would lie on it.
            bool open = i <= reach && !Blocked(mine, p) && Solid(p) && !Solid(p + ahead * (EdgeDistance + 0.6f)) && !Solid(p + ahead * (EdgeDistance + 3f))
                        && !OnABridge(p + ahead * (EdgeDistance + 0.6f), 0.4f) && !OnABridge(p + ahead * (EdgeDistance + 3f), 0.4f);
            if (open && runStart == int.MinValue) runStart = i;
            if (open || runStart == int.MinValue) continue;
            float width = (i - runStart) * step;
            float middle = (runStart + i - 1) * 0.5f * step;
            if (width > bestWidth + 0.3f || (width > bestWidth - 0.3f && MathF.Abs(middle) < bestDistance))
            {
                bestWidth = MathF.Max(bestWidth, width);
                bestOffset = middle;
                bestDistance = MathF.Abs(middle);
            }
            runStart = int.MinValue;
        }
        if (bestWidth == 0f && Blocked(mine, centre + side * bestOffset))
        {
            // No open stretch: beside the bridge, on the other side once the first is blocked, and
            // the first again once both are.
            bestOffset = -bestOffset;
            if (Blocked(mine, centre + side * bestOffset))
            {
                _blockedSpots.Clear();
                bestOffset = -bestOffset;
            }
        }
        _throwSpotFor = mine;
        _throwSpot = centre + side * bestOffset;
        return _throwSpot;
    }

    /// <summary>A piece thrown into the gap that still lies on the stage: the gap there is filled, the spot is blocked.</summary>
    private void CheckDisposal(float now)
    {
        if (_disposed is not { } piece || now - _disposedAt < DisposeCheckSeconds) return;
        _disposed = null;
        if (piece.Exists && piece.IsActiveAndEnabled && piece.IsCollectible() && piece.Entity.Position.Y > _disposedHeight - 1f && _disposedFor is { Exists: true } mine)
            BlockThrowSpot(mine, _disposedSpot);
    }

    private void BlockThrowSpot(BridgeConsumer mine, Vec3 spot)
    {
        if (_blockedFor != mine) _blockedSpots.Clear();
        _blockedFor = mine;
        _blockedSpots.Add(spot);
        if (_throwSpotFor == mine) _throwSpotFor = null;
    }

    private bool Blocked(BridgeConsumer mine, Vec3 spot)
    {
        if (_blockedFor != mine) return false;
        foreach (var b in _blockedSpots)
            if (Horizontal(b - spot).Length() < 1f) return true;
        return false;
    }

    private bool Solid(Vec3 at) =>
        _host.Physics.Raycast(at + Vec3.UnitY, -Vec3.UnitY, out _, GroundProbeDepth, LayerMask.All, QueryTriggers.Ignore);

    private List<Vec3>? FindPath(Vec3 from, Vec3 to) =>
        _host.Pathing.FindPath(from, to, _path) != PathStatus.NoPath && _path.Count > 0 ? _path : null;

    private void SetRoute(List<Vec3>? path, Vec3 goal)
    {
        _route.Clear();
        if (path is not null) _route.AddRange(path);
        _route.Add(goal);
        _routeIndex = 0;
    }

    /// <summary>A point before the bridge's first row at a column, <paramref name="distance"/> out (negative: onto the bridge).</summary>
    private static Vec3 FrontOf(BridgeConsumer bridge, int column, float distance)
    {
        int columns = bridge.GridData?.xCount ?? 1;
        float x = (column - (columns - 1) * 0.5f) * Tarvo.CollectibleConsumers.GridData.CellSize;
        return bridge.Entity.TransformPoint(new Vec3(x, 0f, -distance));
    }

    private static Vec3 Forward(BridgeConsumer bridge) => Vec3.Normalize(Horizontal3(bridge.Entity.Forward));

    // ---- Steering ------------------------------------------------------------------

    private void CheckStuck(Vec3 at)
    {
        if (_frame % (DecisionFrames * 10) != 1) return;
        bool wantsToMove = _stick != Vec2.Zero || _blocked;
        if (wantsToMove && Horizontal(at - _lastCheck).Length() < 0.3f) _stillChecks++;
        else _stillChecks = 0;
        _lastCheck = at;
        if (_stillChecks < 2) return;
        // Held up for two checks in a row: a step to the side, and another piece to go for.
        _stillChecks = 0;
        if (_targetPiece is not null) _skipUntil[_targetPiece] = _host.Time.Time + 6f;
        var d = _stick == Vec2.Zero ? Vec2.UnitX : Vec2.Normalize(_stick);
        // Each time another way out: sideways and a little back, to one side and then the other, then
        // straight back; the first of them with ground under it.
        var left = new Vec2(-d.Y, d.X);
        Span<Vec2> ways = [Vec2.Normalize(left - d * 0.5f), Vec2.Normalize(-left - d * 0.5f), -d, left, -left];
        int start = _unsticks++;
        _sideStep = -d;
        for (int i = 0; i < ways.Length; i++)
        {
            var way = ways[(start + i) % ways.Length];
            if (!GroundAhead(at, way)) continue;
            _sideStep = way;
            break;
        }
        // A piece or a rival wedged against the player holds it fast: step straight away from it.
        // Not from the piece in its own hands, always that close: that step always went straight back.
        foreach (var p in _pieces)
            if (p != _player!.Collectible && TryAway(at, p.Entity.Position, 1f)) break;
        foreach (var c in _characters)
            if (c.Exists && TryAway(at, c.Entity.Position, 1.3f)) break;
        _sideStepFrames = 40;
    }

    private bool TryAway(Vec3 at, Vec3 from, float within)
    {
        var away = Horizontal(at - from);
        float d2 = away.LengthSquared();
        if (d2 > within * within || d2 < 1e-6f || MathF.Abs(from.Y - at.Y) > 2f || !GroundAhead(at, Vec2.Normalize(away))) return false;
        _sideStep = Vec2.Normalize(away);
        return true;
    }

    private Vec2 Steer()
    {
        var at = _player!.Entity.Position;
        _blocked = false;
        if (_sideStepFrames > 0)
        {
            _sideStepFrames--;
            return GroundAhead(at, _sideStep) ? _sideStep : Vec2.Zero;
        }
        while (_routeIndex < _route.Count)
        {
            var d = Horizontal(_route[_routeIndex] - at);
            bool last = _routeIndex == _route.Count - 1;
            if (d.Length() > (last ? 0.15f : WaypointReach))
            {
                var dir = Vec2.Normalize(d);
                // A careful player does not run off an edge: with no ground a step ahead it stops.
                if (GroundAhead(at, dir)) return dir;
                _blocked = true;
                return Vec2.Zero;
            }
            _routeIndex++;
        }
        return Vec2.Zero;
    }

    /// <summary>
    /// Whether there is ground a step ahead in <paramref name="dir"/>, no lower than a step down:
    /// a rail or a ledge is not stepped off sideways into a gap.
    /// </summary>
    private bool GroundAhead(Vec3 at, Vec2 dir)
    {
        var origin = at + new Vec3(dir.X, 0f, dir.Y) * GroundProbeAhead + Vec3.UnitY;
        return _host.Physics.Raycast(origin, -Vec3.UnitY, out var hit, GroundProbeDepth, LayerMask.All, QueryTriggers.Ignore)
               && hit.Point.Y >= at.Y - MaxStepDown;
    }

    private Vec2 Aim(Vec3 at)
    {
        var d = Horizontal(at - _player!.Entity.Position);
        return d.LengthSquared() < 1e-6f ? _stick : Vec2.Normalize(d);
    }

    private void SetStick(InputState input, Vec2 stick)
    {
        if (stick == _stick) return;
        _stick = stick;
        // As the gamepad's left stick, the way an input script points it.
        input.SetGamepad(connected: true, stick, aHeld: false);
    }

    private void Release(InputState input)
    {
        if (_releaseUp) return;
        input.SetKey(Key.Space, true);
        _releaseUp = true;
    }

    private static Vec2 Horizontal(Vec3 v) => new(v.X, v.Z);

    private static Vec3 Horizontal3(Vec3 v) => new(v.X, 0f, v.Z);
}
