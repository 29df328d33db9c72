using System.Globalization;
using System.Text;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// Plays the sandbox headless as a patient player would and writes down what it did as an input
/// script: tap to start, run to the nearest free piece, carry it to the front of the own bridge,
/// lift the finger once the bridge shows a fit, and throw away a piece that fits nowhere. The
/// input goes in exactly as the script player would feed it, so the script replays the same run.
/// </summary>
internal sealed class BridgeAutopilot : IDisposable
{
    private readonly StringBuilder _script = new();
    private Vec2 _stick;
    private bool _fits;
    private int _noFitFrames;
    private bool _releaseDown;
    private bool _throwing;
    private int _frame;
    private int _standing, _carried, _throwSteps;

    // The middles of the open stretches of the sandbox's far edge, between the bridges (world x).
    private static readonly float[] Gaps = [-6.106f, -2.246f, 2.246f, 5.474f];
    private readonly HashSet<BrickCollectibleBase> _skipped = new();

    public BridgeAutopilot(int seed)
    {
        Host = ContentHosts.Boot(TarvoContent.BootScene, seed);
        BridgeConsumer.OnConsumeAttempt += OnAttempt;
        _script.AppendLine("# Written by the bridge autopilot: fills the player's bridge on the sandbox.");
    }

    public GameHost Host { get; }
    public CharacterBrickCollector? Player { get; private set; }
    public BridgeConsumer? Bridge { get; private set; }

    /// <summary>The frame at which the bridge's grid was first full, or -1.</summary>
    public int FullAt { get; private set; } = -1;

    /// <summary>The frame of the first placement, or -1.</summary>
    public int FirstPlacedAt { get; private set; } = -1;

    public string Script => _script.ToString();

    private void OnAttempt(bool fits, Colors.AtlasPickers.AtlasGroup? group)
    {
        if (Bridge is not null && group == Bridge.Atlas) _fits = fits;
    }

    /// <summary>Plays until the grid is full (and <paramref name="after"/> frames more) or <paramref name="maxFrames"/> have passed.</summary>
    public void Run(int maxFrames, int after)
    {
        for (int n = 0; n < maxFrames; n++)
        {
            int frame = ++_frame;
            float now = Host.Time.Time;
            if (_tapUp)
            {
                Host.Input.SetPointer(new Vec2(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f), false);
                _tapUp = false;
            }
            if (_releaseDown)
            {
                Host.Input.SetKey(Key.Space, false);
                _releaseDown = false;
            }
            if (frame == 30) Write(now, "tap 50% 50%", i => i.SetPointer(new Vec2(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.5f), true), pointerTap: true);
            else if (frame > 60 && FullAt < 0) Steer(now);
            else if (FullAt >= 0) SetStick(now, Vec2.Zero);
            _fits = false;
            Host.Step(1);
            Player ??= Host.Scenes.ActiveScene.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).FirstOrDefault(c => c is { IsPlayer: true });
            if (Player?.Atlas is { } colour && Bridge is null)
                Bridge = Host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<BridgeConsumer>()).FirstOrDefault(b => b.Atlas == colour);
            if (Bridge?.GridData is { } grid)
            {
                if (FirstPlacedAt < 0 && grid._grid.Any(c => c.isFull)) FirstPlacedAt = frame;
                if (FullAt < 0 && grid.IsAllFull()) FullAt = frame;
            }
            if (FullAt >= 0 && frame >= FullAt + after) return;
        }
    }

    private void Steer(float now)
    {
        var player = Player;
        var bridge = Bridge;
        if (player is null || bridge?.GridData is null) return;
        var at = player.Entity.Position;
        var piece = player.Collectible;
        if (piece is null)
        {
            _throwing = false;
            _noFitFrames = 0;
            _carried = 0;
            _throwSteps = 0;
            var free = Host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<BrickCollectibleBase>())
                .Where(p => p.IsCollectible() && p.Entity.Position.Y is > -0.2f and < 0.5f && p.Entity.Position.Z < 11f && !_skipped.Contains(p))
                .OrderBy(p => Fits(bridge, p) ? 0 : 1).ThenBy(p => Vec3.DistanceSquared(p.Entity.Position, at)).FirstOrDefault();
            // A piece that came to rest under the standing player is not offered again; go for another.
            if (free is not null && Vec3.DistanceSquared(free.Entity.Position with { Y = 0f }, at with { Y = 0f }) < 0.1f)
            {
                if (++_standing > 40)
                {
                    _skipped.Add(free);
                    _standing = 0;
                }
            }
            else _standing = 0;
            SetStick(now, free is null ? Vec2.Zero : Toward(at, free.Entity.Position, 0.05f));
            return;
        }
        _carried++;
        if (_throwing)
        {
            // Go to the open edge beside the bridge and throw the piece over it, into the death zone:
            // it comes back at its spot, and lies nowhere on the way.
            float gap = Gaps.OrderBy(g => MathF.Abs(g - bridge.Entity.Position.X)).First();
            var d = Toward(at, new Vec3(gap, 0f, 11.45f), 0.2f);
            if (d != Vec2.Zero && ++_throwSteps < 240) SetStick(now, d);
            else
            {
                SetStick(now, Vec2.Zero);
                if (_carried > 100) Release(now);
            }
            return;
        }
        var front = bridge.Entity.Position + new Vec3(0f, 0f, -0.9f);
        front.Y = at.Y;
        var dir = Toward(at, front, 0.25f);
        if (dir == Vec2.Zero && !player.insideConsumeArea) dir = new Vec2(0f, 0.6f);
        SetStick(now, dir);
        if (!player.insideConsumeArea) return;
        if (_fits) Release(now);
        else if (++_noFitFrames > 45) _throwing = true;
    }

    // Whether the piece fits anywhere on the bridge now. The search only turns the piece's current
    // orientation, which the bridge's own search sets again before it places anything.
    private static bool Fits(BridgeConsumer bridge, BrickCollectibleBase piece) =>
        bridge.GridData.IsValidForBrick(true, 0f, piece.BrickGridData, out _, out _);

    private static Vec2 Toward(Vec3 from, Vec3 to, float stopAt)
    {
        var d = new Vec2(to.X - from.X, to.Z - from.Z);
        float length = d.Length();
        if (length < stopAt) return Vec2.Zero;
        return d / length;
    }

    private void Release(float now)
    {
        if (_releaseDown) return;
        Write(now, "release", i => i.SetKey(Key.Space, true));
        _releaseDown = true;
    }

    private void SetStick(float now, Vec2 stick)
    {
        var rounded = new Vec2(MathF.Round(stick.X, 2), MathF.Round(stick.Y, 2));
        if (rounded == _stick) return;
        if (rounded != Vec2.Zero && _stick != Vec2.Zero && Vec2.Dot(Vec2.Normalize(rounded), Vec2.Normalize(_stick)) > 0.995f) return;
        _stick = rounded;
        Write(now, string.Create(CultureInfo.InvariantCulture, $"stick {rounded.X:0.##} {rounded.Y:0.##}"), i => i.SetGamepad(true, rounded, false));
    }

    private bool _tapUp;

    private void Write(float now, string action, Action<InputState> apply, bool pointerTap = false)
    {
        _script.Append(now.ToString("0.00000", CultureInfo.InvariantCulture)).Append(' ').AppendLine(action);
        apply(Host.Input);
        if (pointerTap) _tapUp = true;
    }

    public void Dispose()
    {
        BridgeConsumer.OnConsumeAttempt -= OnAttempt;
        Host.Dispose();
    }
}
