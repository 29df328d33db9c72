using System.Globalization;
using System.Text;
using Tarvo.Bot.Goals;
using Tarvo.Content.Templates.UI;
using Tarvo.Levels;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.UI;

namespace Tarvo.Bot;

/// <summary>
/// A player bot that plays through the input a person has: it taps the start and end screens,
/// points the stick and lifts the finger (Space). It decides on what a player sees
/// (<see cref="LevelObservation"/>: where pieces lie and which fit its bridge, where its bridge, its
/// lift and the end lift are) and never touches the game's state. One goal at a time, each with its
/// own timing: run for the end lift as soon as a path leads there; walk back into the own lift when
/// knocked off onto a stage passed already; walk through a full bridge into its lift; carry a
/// piece that fits to the column where it keeps the bridge flattest and release once the preview
/// shows the fit; throw away a piece that fits nowhere; fetch a piece. Routes come from the level's
/// path graph; a decision every <see cref="BotProfile.DecisionFrames"/> frames, steering every frame.
/// How well it plays is its <see cref="BotProfile"/>.
/// </summary>
public sealed class PlayerBot
{
    // Seconds between two taps on a start or end screen: a player does not hammer it.
    private const float TapInterval = 0.6f;

    private readonly BotContext _bot;
    private readonly FetchGoal _fetch;
    private readonly CarryGoal _carry;
    private readonly DisposeGoal _dispose;
    private readonly RideGoal _ride;
    private readonly EndGoal _end;
    private readonly List<Button> _buttons = new(8);
    private readonly List<Int2> _cells = new(64);
    private int _frame;
    private float _lastTap = float.NegativeInfinity;

    public PlayerBot(GameHost host, BotProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        _bot = new BotContext(host, profile ?? BotProfile.Expert);
        if (_bot.Profile.DecisionFrames < 1)
            throw new ArgumentOutOfRangeException(nameof(profile), _bot.Profile.DecisionFrames, "A bot decides every frame or less often: DecisionFrames is 1 or more.");
        _fetch = new FetchGoal(_bot);
        _carry = new CarryGoal(_bot);
        _dispose = new DisposeGoal(_bot, _fetch);
        _ride = new RideGoal(_bot);
        _end = new EndGoal(_bot);
    }

    public BotProfile Profile => _bot.Profile;

    /// <summary>What the bot is doing now, as of the last decision it acts on.</summary>
    public BotActivity Doing => _bot.Controls.Doing;

    /// <summary>Decisions made so far (taps on the start and end screens are none).</summary>
    public int Decisions { get; private set; }

    /// <summary>The piece the bot goes for, or null.</summary>
    public Collectibles.BrickCollectibles.BrickCollectibleBase? TargetPiece => _fetch.Target;

    /// <summary>How far off its steering is at the latest decision, degrees (0 for a profile that steers exactly).</summary>
    public float SteeringError => _bot.Controls.SteeringError;

    /// <summary>
    /// The way the bot meant to steer in the frame it last played: along its route, before its
    /// steering error; zero when it steered along no route.
    /// </summary>
    public Vec2 MeantHeading => _bot.Controls.Heading;

    /// <summary>Raised for every input the bot gives, as it gives it (to write its play down as a script).</summary>
    public event Action<BotPress>? Pressed
    {
        add => _bot.Controls.Pressed += value;
        remove => _bot.Controls.Pressed -= value;
    }

    /// <summary>Plays one frame: called before each frame with the game time reached so far, it reports into the input state what a person's devices would.</summary>
    public void Apply(InputState input, Screen screen, float gameTime)
    {
        _frame++;
        var controls = _bot.Controls;
        controls.LiftFingers(input);
        controls.ForgetHeading();
        bool decides = (_frame - 1) % _bot.Profile.DecisionFrames == 0;
        if (decides && TapScreenShown() && gameTime - _lastTap >= TapInterval)
        {
            controls.Tap(input, screen);
            _lastTap = gameTime;
            return;
        }
        if (!FindPlayer())
        {
            controls.SetStick(input, Vec2.Zero);
            return;
        }
        var player = _bot.Player!;
        if (controls.ThrowPending)
        {
            controls.FinishThrow(input, player.Entity.Position);
            return;
        }
        if (decides)
        {
            Decisions++;
            controls.BeginDecision(gameTime);
            Decide(input, gameTime);
            controls.EndDecision();
        }
        controls.ActOnDecisions(input, gameTime);
        controls.Steer(input, player.Entity.Position);
    }

    private bool TapScreenShown()
    {
        var scenes = _bot.Host.Scenes;
        for (int s = 1; s < scenes.SceneCount; s++)
        {
            foreach (var root in scenes.GetSceneAt(s).RootEntities)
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
        if (_bot.Player is { Exists: true } && _bot.Passer is { Exists: true }) return true;
        _bot.Player = null;
        _bot.Passer = null;
        // Nothing of the level before is kept: it would keep that whole level alive.
        _fetch.Forget();
        _dispose.Forget();
        _bot.Controls.ClearRoute();
        _bot.Controls.ForgetDecisions();
        if (_bot.Eyes.Player is not { } me || me.Collector is not { IsPlayer: true } collector) return false;
        _bot.Player = collector;
        _bot.Passer = me.Passer;
        return true;
    }

    private void Decide(InputState input, float now)
    {
        var player = _bot.Player!;
        int stage = _bot.Passer!.StageIndex;
        var at = player.Entity.Position;
        var eyes = _bot.Eyes;
        eyes.Look();
        // Held up for two looks in a row: a step to the side, and another piece to go for.
        if (_bot.Controls.CheckStuck(_frame, at, player, eyes.Pieces, eyes.Rivals) && _fetch.Target is { } target)
            _fetch.PassOver(target, _bot.Host.Time.Time + 6f);
        _dispose.CheckDisposal(now);
        eyes.OwnBridges(stage, player.Atlas, out var mine, out var full);

        // Knocked off onto a stage passed already: back into the own lift there, which carries it up again.
        if (player.Entity.Parent is null && _ride.LiftBelow(at, stage, player.Atlas) is { } below)
        {
            _ride.GoToLift(at, below);
            _bot.Controls.Doing = BotActivity.GoingBackToLiftBelow;
            return;
        }
        // The end lift first: a path that reaches it wins the level.
        if (_end.RunFor(at)) return;
        if (mine is null && full is { } leadsOn)
        {
            _ride.GoToLift(at, leadsOn);
            return;
        }
        if (mine is not { } bridge)
        {
            _end.HeadFor(at);
            return;
        }
        if (player.Collectible is { } piece)
        {
            if (!_carry.Act(input, bridge, piece, at)) _dispose.Act(bridge, piece, at, now);
            return;
        }
        _fetch.Act(bridge, at, stage, now);
    }

    /// <summary>
    /// Where the bot stands and what it sees, in one line for the log of a level that does not end:
    /// what it does, its position and stage, what it carries, the free cells of its bridge and the
    /// pieces on its stage (those that fit in brackets; ! taken or placed; s, h, b: why it is passed over).
    /// </summary>
    public string Describe()
    {
        if (!FindPlayer()) return $"{Words(Doing)}; no player";
        var player = _bot.Player!;
        int stage = _bot.Passer!.StageIndex;
        var at = player.Entity.Position;
        var eyes = _bot.Eyes;
        eyes.Look();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Words(Doing)} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}) on stage {stage}");
        text.Append(", carrying ").Append(player.Collectible?.Entity.Name ?? "nothing");
        if (!player.canCollect) text.Append(", hands off");
        if (_fetch.Target is { Exists: true } target)
            text.Append(CultureInfo.InvariantCulture, $", after {target.Entity.Name.Replace("(Clone)", "")}@{target.Entity.Position.X:0.0},{target.Entity.Position.Y:0.0},{target.Entity.Position.Z:0.0}");
        if (player.PossibleCollectibles.Count > 0) text.Append(", touching ").Append(player.PossibleCollectibles.Count);
        eyes.OwnBridges(stage, player.Atlas, out var toFill, out var full);
        if ((toFill ?? full) is { } mine)
        {
            mine.FreeCells(_cells);
            text.Append("; bridge ").Append(mine.Columns).Append('x').Append(mine.Rows).Append(", free");
            foreach (var c in _cells) text.Append(' ').Append(c.X).Append(',').Append(c.Y);
            text.Append("; pieces:");
            float now = _bot.Host.Time.Time;
            foreach (var p in eyes.Pieces)
            {
                if (!p.IsActiveAndEnabled || (p.stageIndex >= 0 && p.stageIndex != stage)) continue;
                var pos = p.Entity.Position;
                bool fits = p.IsCollectible() && mine.Fits(p);
                text.Append(' ').Append(fits ? "[" : "").Append(p.Entity.Name.Replace("(Clone)", ""))
                    .Append(CultureInfo.InvariantCulture, $"@{pos.X:0.0},{pos.Y:0.0},{pos.Z:0.0}")
                    .Append(p.IsCollectible() ? "" : "!").Append(_fetch.Skipped(p, at, now)).Append(fits ? "]" : "");
            }
        }
        return text.ToString();
    }

    /// <summary>What the bot does, in a few words for the log.</summary>
    public static string Words(BotActivity doing) => doing switch
    {
        BotActivity.Waiting => "waiting",
        BotActivity.TappingScreen => "tapping the screen",
        BotActivity.GoingForPiece => "going for a piece",
        BotActivity.WaitingForPieces => "waiting for pieces",
        BotActivity.CarryingPiece => "carrying a piece",
        BotActivity.ShowingPiece => "showing the piece to the bridge",
        BotActivity.PlacingPiece => "placing a piece",
        BotActivity.Throwing => "throwing",
        BotActivity.SteppingOutToThrow => "stepping out to throw",
        BotActivity.TakingPieceToEdge => "taking a piece to the edge",
        BotActivity.LookingForAnotherEdge => "looking for another edge",
        BotActivity.WalkingIntoLift => "walking into the lift",
        BotActivity.GoingBackToLiftBelow => "going back to the lift below",
        BotActivity.RunningForEndLift => "running for the end lift",
        BotActivity.HeadingForEndLift => "heading for the end lift",
        BotActivity.WaitingForBridge => "waiting for a bridge",
        _ => doing.ToString(),
    };
}
