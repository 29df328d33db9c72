using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Levels;
using Tarvo.Platform;
using Tarvo.Platform.Pathing;

namespace Tarvo.Bot.Goals;

/// <summary>
/// A piece in hand that fits nowhere: away with it, and it is not taken again soon. At a carrying
/// rival when one is near; behind, out of the way, while pieces that fit lie about; and when none
/// has been seen for <see cref="DisposeAfterSeconds"/>, over the edge beside the own bridge into the
/// gap, whence it is spawned again at its spot, maybe in a shape that fits. A spot on the edge that
/// did not work (the piece stayed on the stage, or the spot was not reached within
/// <see cref="EdgeWalkSeconds"/>) is blocked and another chosen.
/// </summary>
internal sealed class DisposeGoal
{
    /// <summary>Seconds a thrown-away piece is left alone.</summary>
    public const float JunkSeconds = 30f;

    /// <summary>Seconds without any piece that fits before pieces go into the gap.</summary>
    public const float DisposeAfterSeconds = 6f;

    /// <summary>Seconds for a piece thrown into the gap to be gone from the stage.</summary>
    public const float DisposeCheckSeconds = 3f;

    /// <summary>Seconds the walk to a throw spot may take.</summary>
    public const float EdgeWalkSeconds = 12f;

    // How far back from the stage's edge to stand for a throw into the gap (world units): clear of
    // the gates and rails at the edge, from where a throw still carries over it.
    private const float EdgeDistance = 1.3f;

    private readonly BotContext _bot;
    private readonly FetchGoal _fetch;
    private readonly StallMeter _edgeWalk;

    // Throw spots that did not work for the bridge: a piece thrown from there stayed on the stage
    // (the gap below was filled with pieces), or the spot could not be reached in time.
    private readonly List<Vec3> _blockedSpots = new(4);
    private BridgeConsumer? _blockedFor, _disposedFor, _throwSpotFor;
    private BrickCollectibleBase? _disposed;
    private float _disposedAt, _disposedHeight, _edgeLast;
    private Vec3 _edgeFor, _disposedSpot, _throwSpot;

    public DisposeGoal(BotContext bot, FetchGoal fetch)
    {
        _bot = bot;
        _fetch = fetch;
        _edgeWalk = new StallMeter(bot.Host.Time, EdgeWalkSeconds);
    }

    /// <summary>Forgets the level's bridges and pieces.</summary>
    public void Forget()
    {
        _disposed = null;
        _throwSpotFor = _blockedFor = _disposedFor = null;
        _blockedSpots.Clear();
    }

    public void Act(BridgeView mine, BrickCollectibleBase piece, Vec3 at, float now)
    {
        var controls = _bot.Controls;
        _fetch.PassOver(piece, now + JunkSeconds);
        bool inside = _bot.Player!.insideConsumeArea;
        // A release in the consume area throws nothing: the throws below wait until the player is out of it.
        if (!inside && _bot.RivalInReach(at, out var r))
        {
            controls.Throw(r);
            return;
        }
        if (now - _fetch.LastFitSeen < DisposeAfterSeconds)
        {
            // Pieces that fit lie about: this one goes behind, out of the way, at once.
            if (!inside) controls.Throw(at - mine.Forward * 5f);
            else
            {
                controls.SetRoute(null, at - mine.Forward * 2.5f);
                controls.Doing = BotActivity.SteppingOutToThrow;
            }
            return;
        }
        // None fits: over the edge beside the own bridge, into the gap.
        var spot = ThrowSpot(mine);
        if (!_edgeWalk.Started || now - _edgeLast > 1f || (_edgeFor - spot).FlatXZ().Length() > 0.01f) _edgeWalk.Restart(at);
        _edgeLast = now;
        _edgeFor = spot;
        bool there = (spot - at).FlatXZ().Length() < 0.4f;
        _edgeWalk.Check(at, StallReason.Blocked);
        if ((there && inside) || _edgeWalk.Elapsed > EdgeWalkSeconds)
        {
            // A spot in the bridge's consume area throws nothing, and one not reached is no use: another.
            BlockThrowSpot(mine.Bridge, spot);
            _edgeWalk.Clear();
            controls.Doing = BotActivity.LookingForAnotherEdge;
            return;
        }
        if (there)
        {
            controls.Throw(spot + mine.Forward * 5f);
            _disposed = piece;
            _disposedFor = mine.Bridge;
            _disposedSpot = spot;
            _disposedAt = now;
            _disposedHeight = at.Y;
            _edgeWalk.Clear();
            return;
        }
        controls.SetRoute(controls.FindPath(at, spot), spot);
        controls.Doing = BotActivity.TakingPieceToEdge;
    }

    /// <summary>A piece thrown into the gap that still lies on the stage: the gap there is filled, the spot is blocked.</summary>
    public void CheckDisposal(float now)
    {
        if (_disposed is not { } piece || now - _disposedAt < DisposeCheckSeconds) return;
        _disposed = null;
        if (piece.Exists && piece.IsActiveAndEnabled && piece.IsCollectible() && piece.Entity.Position.Y > _disposedHeight - 1f && _disposedFor is { Exists: true } mine)
            BlockThrowSpot(mine, _disposedSpot);
    }

    /// <summary>
    /// Where to stand to throw a piece into the gap: on the stage's edge line before the bridges, in
    /// the middle of the widest open stretch (ground where the player stands, nothing below a step
    /// and three steps ahead), the nearer one among equals, and not where a throw did not work. Looked
    /// for once per bridge and again after a spot is blocked.
    /// </summary>
    private Vec3 ThrowSpot(BridgeView mine)
    {
        if (_throwSpotFor == mine.Bridge) return _throwSpot;
        var controls = _bot.Controls;
        var eyes = _bot.Eyes;
        int columns = mine.Columns;
        var left = mine.FrontOf(0, EdgeDistance);
        var right = mine.FrontOf(columns - 1, EdgeDistance);
        var centre = (left + right) * 0.5f;
        var side = columns > 1 ? Vec3.Normalize(right - left) : Vec3.Cross(Vec3.UnitY, mine.Forward);
        var ahead = mine.Forward;
        const float step = 0.25f;
        const int reach = 28;
        float bestWidth = 0f, bestOffset = mine.HalfWidth + 0.8f, bestDistance = float.PositiveInfinity;
        int runStart = int.MinValue;
        for (int i = -reach; i <= reach + 1; i++)
        {
            var p = centre + side * (i * step);
            // A bridge with empty cells is no gap: a piece thrown there would lie on it.
            bool open = i <= reach && !Blocked(mine.Bridge, p) && controls.Solid(p) && !controls.Solid(p + ahead * (EdgeDistance + 0.6f)) && !controls.Solid(p + ahead * (EdgeDistance + 3f))
                        && !eyes.OnABridge(p + ahead * (EdgeDistance + 0.6f), 0.4f) && !eyes.OnABridge(p + ahead * (EdgeDistance + 3f), 0.4f);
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
        if (bestWidth == 0f && Blocked(mine.Bridge, centre + side * bestOffset))
        {
            // No open stretch: beside the bridge, on the other side once the first is blocked, and
            // the first again once both are.
            bestOffset = -bestOffset;
            if (Blocked(mine.Bridge, centre + side * bestOffset))
            {
                _blockedSpots.Clear();
                bestOffset = -bestOffset;
            }
        }
        _throwSpotFor = mine.Bridge;
        _throwSpot = centre + side * bestOffset;
        return _throwSpot;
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
            if ((b - spot).FlatXZ().Length() < 1f) return true;
        return false;
    }
}
