using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Levels;
using Tarvo.Platform;
using Tarvo.Platform.Pathing;

namespace Tarvo.Bot.Goals;

/// <summary>
/// Empty hands: go for a piece. The expert takes the nearest piece that fits its bridge (worth a few
/// steps more when it keeps the bridge flat), of those on its stage's ground (not flying, fallen off,
/// or lying on a bridge); pieces passed over for a while are left alone. A profile that cannot tell
/// at a glance (<see cref="PieceChoice.Nearest"/>) takes the nearest of them. Standing on a piece that is
/// not taken for <see cref="StalledSeconds"/>, its hands are on another one within touch, which
/// comes first: that one is left for a moment. With nothing to take it waits in front of its
/// bridge, where the replacements come.
/// </summary>
internal sealed class FetchGoal
{
    /// <summary>Standing on a piece this long (seconds, excluded) without taking it, the bot passes it over.</summary>
    public const float StalledSeconds = 1.5f;

    /// <summary>How long a piece stood on and not taken is passed over, seconds.</summary>
    public const float StalledSkipSeconds = 5f;

    private readonly BotContext _bot;
    private readonly Dictionary<BrickCollectibleBase, float> _skipUntil = new();
    private readonly StallMeter _stalled;
    private BrickCollectibleBase? _stalledOn;

    public FetchGoal(BotContext bot)
    {
        _bot = bot;
        _stalled = new StallMeter(bot.Host.Time, StalledSeconds);
    }

    /// <summary>The piece gone for, or null.</summary>
    public BrickCollectibleBase? Target { get; private set; }

    /// <summary>Game time the bot last saw a piece that fits its bridge, seconds.</summary>
    public float LastFitSeen { get; private set; }

    /// <summary>Forgets the level's pieces: nothing of the level before is kept, it would keep that whole level alive.</summary>
    public void Forget()
    {
        _skipUntil.Clear();
        Target = null;
        _stalledOn = null;
    }

    /// <summary>Leaves <paramref name="piece"/> alone until game time <paramref name="until"/>.</summary>
    public void PassOver(BrickCollectibleBase piece, float until) => _skipUntil[piece] = until;

    public void Act(BridgeView mine, Vec3 at, int stage, float now)
    {
        var best = ChoosePiece(mine, at, stage, now);
        if (best is not null && StalledAt(best, at))
        {
            // Standing on it and it is not taken: the hands are on another piece within touch,
            // which comes first. That one is gone for first, this one is left for a moment.
            _skipUntil[best] = now + StalledSkipSeconds;
            best = ChoosePiece(mine, at, stage, now);
        }
        Target = best;
        var controls = _bot.Controls;
        if (best is null)
        {
            // Nothing to take yet: wait in front of the own bridge, where the replacements come soon.
            var wait = mine.FrontOf(0, BotContext.FrontDistance + 1.5f);
            controls.SetRoute(controls.FindPath(at, wait), wait);
            controls.Doing = BotActivity.WaitingForPieces;
            return;
        }
        var to = best.Entity.Position;
        controls.SetRoute(controls.FindPath(at, to), to);
        controls.Doing = BotActivity.GoingForPiece;
    }

    private bool StalledAt(BrickCollectibleBase piece, Vec3 at)
    {
        bool onIt = (piece.Entity.Position - at).FlatXZ().Length() <= 0.6f;
        if (piece != _stalledOn || !onIt)
        {
            _stalledOn = onIt ? piece : null;
            _stalled.Restart(at);
            return false;
        }
        _stalled.Check(at, StallReason.Stopped);
        return _stalled.Elapsed > StalledSeconds;
    }

    private BrickCollectibleBase? ChoosePiece(BridgeView mine, Vec3 at, int stage, float now)
    {
        BrickCollectibleBase? best = null;
        float bestScore = float.PositiveInfinity;
        bool bestFit = _bot.Profile.PieceChoice == PieceChoice.BestFit;
        foreach (var p in _bot.Eyes.Pieces)
        {
            if (!p.IsActiveAndEnabled || !p.IsCollectible() || (p.stageIndex >= 0 && p.stageIndex != stage)) continue;
            if (_skipUntil.TryGetValue(p, out var until) && until > now) continue;
            var pos = p.Entity.Position;
            // Pieces on the ground of this stage only: not flying, not fallen off, not lying on a bridge.
            if (MathF.Abs(pos.Y - at.Y) > 1.2f || _bot.Eyes.OnABridge(pos)) continue;
            float d = (pos - at).FlatXZ().Length();
            float score = d;
            // Not telling at a glance which fit, it takes every piece about for one that might.
            if (!bestFit) LastFitSeen = now;
            else
            {
                bool fits = mine.Fits(p);
                if (fits) LastFitSeen = now;
                // A piece that keeps the bridge flat is worth a few steps more.
                score = fits ? d + (d < 12f && mine.BestFit(p, FlatnessScore.Instance, out _, out var uneven) ? 1.5f * uneven : 0f) : d + 1000f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    /// <summary>Why the piece is not taken now: skipped for a while (s), out of the player's height (h), lying on a bridge (b).</summary>
    public string Skipped(BrickCollectibleBase p, Vec3 at, float now)
    {
        var pos = p.Entity.Position;
        return (_skipUntil.TryGetValue(p, out var until) && until > now ? "s" : "")
               + (MathF.Abs(pos.Y - at.Y) > 1.2f ? "h" : "") + (_bot.Eyes.OnABridge(pos) ? "b" : "");
    }
}
