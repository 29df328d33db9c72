using Tarvo.Bot;
using Tarvo.Content;
using Tarvo.Levels;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// The player bot's profiles differ only in their handicaps, and each handicap holds: measured on
/// the sandbox, each profile playing from the same seed and the same standing start.
/// </summary>
[Collection(GameCollection.Name)]
public class BotProfileTests
{
    private sealed class Run : IDisposable
    {
        public Run(BotProfile profile, bool practice = true)
        {
            Host = ContentHosts.Boot(TarvoContent.BootScene, seed: 3, practice: practice);
            Bot = new PlayerBot(Host, profile);
            Bot.Pressed += p =>
            {
                Presses.Add((Host.Time.Time, p));
                if (p.Kind == BotPressKind.Stick) _stick = p.Stick;
            };
        }

        private Vec2 _stick;

        public GameHost Host { get; }
        public PlayerBot Bot { get; }
        public List<(float Time, BotPress Press)> Presses { get; } = new();

        /// <summary>Each decision: its game time and its steering error.</summary>
        public List<(float Time, float Error)> Decisions { get; } = new();

        /// <summary>Each frame steered along a route: the way the bot meant, the stick it pointed and its steering error then.</summary>
        public List<(Vec2 Meant, Vec2 Stick, float Error)> Steered { get; } = new();

        public void Play(int frames, Func<bool>? until = null)
        {
            for (int i = 0; i < frames && until?.Invoke() != true; i++)
            {
                int before = Bot.Decisions;
                Bot.Apply(Host.Input, Host.Screen, Host.Time.Time);
                if (Bot.Decisions != before) Decisions.Add((Host.Time.Time, Bot.SteeringError));
                if (Bot.MeantHeading != Vec2.Zero && _stick != Vec2.Zero) Steered.Add((Bot.MeantHeading, _stick, Bot.SteeringError));
                Host.Step(1);
            }
        }

        /// <summary>The first stick that points somewhere, once the bot has decided.</summary>
        public (float Time, Vec2 Stick)? FirstMove() =>
            Presses.Where(p => p.Press.Kind == BotPressKind.Stick && p.Press.Stick != Vec2.Zero).Select(p => ((float, Vec2)?)(p.Time, p.Press.Stick)).FirstOrDefault();

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData("expert", 10f)]
    [InlineData("novice", 2f)]
    public void A_profile_decides_at_its_own_rate(string name, float perSecond)
    {
        using var run = new Run(BotProfile.Named(name)!);
        run.Play(60 * 14);
        // Ten seconds of play, from the first decision on.
        float from = run.Decisions[0].Time;
        int decisions = run.Decisions.Count(d => d.Time >= from && d.Time < from + 10f);
        Assert.InRange(decisions, perSecond * 10f - 1f, perSecond * 10f + 1f);
    }

    [Theory]
    [InlineData("expert", 0f)]
    [InlineData("novice", 0.4f)]
    public void A_profile_acts_its_reaction_time_after_it_decides(string name, float reaction)
    {
        using var run = new Run(BotProfile.Named(name)!);
        run.Play(60 * 8, () => run.FirstMove() is not null);
        // The first decision sends the player off: its stick moves the reaction time later, to the frame.
        var (moved, _) = run.FirstMove()!.Value;
        Assert.InRange(moved - run.Decisions[0].Time, reaction - 1e-4f, reaction + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void The_novices_steering_is_off_by_up_to_15_degrees_drawn_anew_at_every_decision()
    {
        using var expert = new Run(BotProfile.Expert);
        using var novice = new Run(BotProfile.Novice);
        expert.Play(60 * 20);
        novice.Play(60 * 20);

        // Signed degrees from the way meant to the stick, positive toward +x as the error turns.
        static float Off(Vec2 meant, Vec2 stick) =>
            MathF.Atan2(meant.Y * stick.X - meant.X * stick.Y, Vec2.Dot(meant, stick)) * MathX.Rad2Deg;

        // Every frame along a route, the novice's stick is the way it meant turned by its error of the moment.
        Assert.True(novice.Steered.Count > 60 * 5, $"the novice steered along a route in {novice.Steered.Count} frames");
        Assert.All(novice.Steered, s => Assert.Equal(s.Error, Off(s.Meant, s.Stick), 0.01f));
        var errors = novice.Decisions.Select(d => d.Error).ToList();
        Assert.All(errors, e => Assert.InRange(e, -15f, 15f));
        Assert.True(errors.Distinct().Count() == errors.Count, "an error was drawn twice");
        Assert.Contains(errors, e => MathF.Abs(e) > 5f);
        Assert.Contains(errors, e => e > 0f);
        Assert.Contains(errors, e => e < 0f);
        // The errors the stick showed are the decisions' own, several of them.
        Assert.True(novice.Steered.Select(s => s.Error).Distinct().Count() >= 5, "the stick showed too few of the decisions' errors");
        Assert.Subset(errors.ToHashSet(), novice.Steered.Select(s => s.Error).ToHashSet());

        // The expert's stick is the way it meant, exactly.
        Assert.True(expert.Steered.Count > 60 * 5, $"the expert steered along a route in {expert.Steered.Count} frames");
        Assert.All(expert.Steered, s => Assert.Equal(s.Meant, s.Stick));
        Assert.All(expert.Decisions, d => Assert.Equal(0f, d.Error));
    }

    [Fact]
    public void The_novice_goes_for_the_nearest_piece_and_the_expert_for_one_that_fits()
    {
        using var expert = new Run(BotProfile.Expert);
        using var novice = new Run(BotProfile.Novice);
        expert.Play(60 * 8, () => expert.Bot.TargetPiece is not null);
        novice.Play(60 * 8, () => novice.Bot.TargetPiece is not null);

        var eyes = new LevelObservation(novice.Host);
        eyes.Look();
        var me = eyes.Player!;
        var at = me.Entity.Position;
        var nearest = eyes.Pieces
            .Where(p => p.IsCollectible() && p.stageIndex == 0 && MathF.Abs(p.Entity.Position.Y - at.Y) <= 1.2f && !eyes.OnABridge(p.Entity.Position))
            .MinBy(p => (p.Entity.Position - at).FlatXZ().Length());
        Assert.Same(nearest, novice.Bot.TargetPiece);
        var expertsBridge = new BridgeView(LevelModel.Of(expert.Host).Player!.Bridge!);
        Assert.True(expertsBridge.Fits(expert.Bot.TargetPiece!));
    }

    [Fact]
    public void Only_the_expert_throws_at_a_carrying_rival()
    {
        using var run = new Run(BotProfile.Expert, practice: false);
        var level = LevelModel.Of(run.Host);
        run.Play(60 * 40, () => level.Characters.Any(c => !c.IsPlayer && c.Collector?.Collectible is not null && c.Entity.Parent is null));
        var rival = level.Characters.First(c => !c.IsPlayer && c.Collector?.Collectible is not null);
        var at = level.Player!.Entity.Position;
        rival.Entity.Position = at + new Vec3(2f, 0f, 0f);

        bool Throws(BotProfile profile)
        {
            var bot = new BotContext(run.Host, profile);
            bot.Eyes.Look();
            return bot.RivalInReach(at, out _);
        }
        Assert.True(Throws(BotProfile.Expert));
        Assert.False(Throws(BotProfile.Novice));
    }
}
