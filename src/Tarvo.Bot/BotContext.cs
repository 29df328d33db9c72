using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Levels;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Stages;

namespace Tarvo.Bot;

/// <summary>What the bot's goals share: its host, profile, eyes and controls, and the character it plays.</summary>
internal sealed class BotContext
{
    /// <summary>A rival nearer than this (world units) is worth a throw.</summary>
    public const float ThrowRange = 5f;

    /// <summary>How far in front of a bridge's first row to stand, world units.</summary>
    public const float FrontDistance = 0.9f;

    /// <summary>How near the middle of its chosen column the player must stand to release, world units.</summary>
    public const float ColumnTolerance = 0.22f;

    public BotContext(GameHost host, BotProfile profile)
    {
        Host = host;
        Profile = profile;
        Eyes = new LevelObservation(host);
        Controls = new BotControls(host, profile);
    }

    public GameHost Host { get; }
    public BotProfile Profile { get; }
    public LevelObservation Eyes { get; }
    public BotControls Controls { get; }

    /// <summary>The player's collector and stage passer, while the bot has found them.</summary>
    public CharacterBrickCollector? Player { get; set; }
    public CharacterStagePasser? Passer { get; set; }

    /// <summary>The nearest rival carrying a piece within throwing range on the player's floor; never for a profile that throws at nobody.</summary>
    public bool RivalInReach(Vec3 at, out Vec3 rival)
    {
        rival = default;
        if (!Profile.ThrowsAtRivals) return false;
        float best = ThrowRange;
        foreach (var c in Eyes.Rivals)
        {
            if (!c.Exists || c.Collectible is null) continue;
            var pos = c.Entity.Position;
            if (MathF.Abs(pos.Y - at.Y) > 1f) continue;
            float d = (pos - at).FlatXZ().Length();
            if (d < best && d > 0.5f)
            {
                best = d;
                rival = pos;
            }
        }
        return best < ThrowRange;
    }

    /// <summary>Whether another free piece that fits lies within a few steps.</summary>
    public bool FitsNearby(BridgeView mine, Vec3 at, BrickCollectibleBase carried)
    {
        foreach (var p in Eyes.Pieces)
        {
            if (p == carried || !p.IsActiveAndEnabled || !p.IsCollectible()) continue;
            if ((p.Entity.Position - at).FlatXZ().Length() < 3f && MathF.Abs(p.Entity.Position.Y - at.Y) < 1f && mine.Fits(p)) return true;
        }
        return false;
    }
}
