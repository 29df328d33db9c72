/*
 * Lets a bot play whole levels and leave a script of its input, then runs that script through a
 * headless host and, for the pictures, through the program's window. Author does the bot's part
 * and keeps the frames at which things happened; PlayHeadless and Window each take the script and
 * a frame count. Both use the same seed and practice mode, so a screenshot and a headless host
 * stopped at the same frame show the same moment. The host then tells where on the picture to look
 * and which colour to expect.
 */
using GameLoop;
using Raylib_cs;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content;
using Tarvo.Content.Templates.UI;
using Tarvo.Desktop.Input;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;
using Tarvo.Platform.UI;
using Tarvo.SaveData;
using Tarvo.Stages;
using static Tarvo.Desktop.Tests.ColorChecks;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// Whole levels (the sandbox, then the quarry) played from scripts the player bot writes at test time (seed 9):
/// two levels won in a row, bridge by bridge and stage by stage up to the end lift, and one lost
/// by walking off the top of the first ride. Followed without a window for the game's state, and
/// shown in the window.
/// </summary>
[Collection(GameCollection.Name)]
public class SandboxLoopTests
{
    /// <summary>
    /// The bot, the headless runs and the window runs all take this seed. A script holds only
    /// input, so it fits only the world it was written in.
    /// </summary>
    private const int Seed = 2;

    /// <summary>The bot's two won levels: the script and the frames it saw.</summary>
    private sealed record Authored(string Path, List<int> Rides, List<(int Frame, bool Won)> Ends, List<int> Fulls, List<int> StartTaps, int Frames);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so static Lazy values let the tests
    /// share one run of the bot, made when first asked for. If that run fails, Lazy keeps the
    /// exception and throws it again for the next test.
    /// </summary>
    private static readonly Lazy<Authored> Win = new(() => Author(p => p.PlayLevels(2, 60 * 60 * 10, 240), "win"));
    private static readonly Lazy<Authored> Loss = new(() => Author(p => p.Fall(60 * 60 * 3, 120), "fall"));

    private static Authored Author(Action<BotRun> play, string name)
    {
        using var pilot = new BotRun(Seed);
        play(pilot);
        Assert.True(pilot.LevelEnds.Count > 0, "the bot did not end a level: " + pilot.State);
        Assert.Equal(0, pilot.Host.Log.ErrorCount);
        var path = System.IO.Path.Combine(TarvoProcess.TempDir(), $"sandbox-{name}.txt");
        File.WriteAllText(path, pilot.Script);
        // The lists are copied because the pilot is disposed on return.
        return new Authored(path, pilot.RideFrames.ToList(), pilot.LevelEnds.ToList(), pilot.FullFrames.ToList(), pilot.StartTaps.ToList(), pilot.Host.Time.FrameCount);
    }

    /// <summary>
    /// Host is still open when the record is returned, so that a test can look into its scenes; the
    /// caller must dispose it.
    /// </summary>
    private sealed record Run(GameHost Host, List<(int Frame, bool IsPlayer)> Wins, List<(int Frame, bool Won)> Ends, List<int> Deaths, CharacterBrickCollector? FirstPlayer, List<(int Frame, int Stage)> PlayerStages);

    /// <summary>Plays <paramref name="script"/> headless for <paramref name="frames"/> frames, as the program does with --fixed-step.</summary>
    private static Run PlayHeadless(string script, int frames)
    {
        var host = ContentHosts.Boot(TarvoContent.BootScene, Seed, practice: true);
        var player = new InputScriptPlayer(InputScript.Load(script));
        var wins = new List<(int, bool)>();
        var ends = new List<(int, bool)>();
        var deaths = new List<int>();
        var stages = new List<(int, int)>();
        // The events are static and outlive the host, so the handlers are removed in the finally
        // block, even when a step throws. Left on, they would keep adding to these lists while
        // later runs play.
        void Win(bool isPlayer, Entity _) => wins.Add((host.Time.FrameCount, isPlayer));
        void End(bool won) => ends.Add((host.Time.FrameCount, won));
        void Dead(bool _) => deaths.Add(host.Time.FrameCount);
        void Stage(int s) => stages.Add((host.Time.FrameCount, s));
        CharacterWinner.OnCharacterWin += Win;
        Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd += End;
        CharacterDestroyer.OnCharacterDead += Dead;
        CharacterStagePasser.OnPlayerStageChange += Stage;
        CharacterBrickCollector? first = null;
        try
        {
            for (int f = 1; f <= frames; f++)
            {
                player.Apply(host.Input, host.Screen, host.Time.Time);
                host.Step(1);
                // Kept from the first step at which a player's collector stands among the scene's
                // roots. A player built for a later level does not replace it, and it stays null
                // if none appears.
                first ??= host.Scenes.ActiveScene.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).FirstOrDefault(c => c is { IsPlayer: true });
            }
        }
        finally
        {
            CharacterWinner.OnCharacterWin -= Win;
            Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd -= End;
            CharacterDestroyer.OnCharacterDead -= Dead;
            CharacterStagePasser.OnPlayerStageChange -= Stage;
        }
        return new Run(host, wins, ends, deaths, first, stages);
    }

    /// <summary>
    /// The level is looked for in the loaded scene at index 1. First throws when no root has the
    /// name, so a missing screen fails the test here.
    /// </summary>
    private static Entity LevelRoot(GameHost host, string name) => host.Scenes.GetSceneAt(1).RootEntities.First(e => e.Name == name);

    private static TextLabel Label(GameHost host, string screen, string label) => LevelRoot(host, screen).Find(label)!.GetBehaviour<TextLabel>()!;

    [SkippableFact]
    public void The_scripted_player_wins_two_levels_stage_by_stage_and_the_third_start_screen_shows_level_3()
    {
        // The first level replayed from the script repeats the bot's run frame for frame.
        var win = Win.Value;
        // Runs 30 frames past the first win, so a second level end or another winner in that
        // stretch would show up in the lists.
        var run = PlayHeadless(win.Path, win.Ends[0].Frame + 30);
        using (run.Host)
        {
            Assert.Equal([(win.Ends[0].Frame, true)], run.Ends);
            Assert.Equal([true], run.Wins.Select(w => w.IsPlayer));
            // Up one stage per ride: 1, 2, then 3 past the last stage's lifts, and the end lift.
            Assert.Equal([1, 2, 3], run.PlayerStages.Select(s => s.Stage));
            // The stored level goes up with each win: 1 here, 2 after both levels, still 0 after a
            // loss. The start screen shows one more, hence "Level 3" below.
            Assert.Equal(1, LevelSave.Level);
            Assert.Equal(0, run.Host.Log.ErrorCount);
        }

        // Both levels as the bot played them, through the same input.
        using var pilot = new BotRun(Seed);
        var stages = new List<int>();
        void Stage(int s) => stages.Add(s);
        CharacterStagePasser.OnPlayerStageChange += Stage;
        try
        {
            pilot.PlayLevels(2, 60 * 60 * 10, 240);
        }
        finally
        {
            CharacterStagePasser.OnPlayerStageChange -= Stage;
        }
        Assert.Equal([true, true], pilot.LevelEnds.Select(e => e.Won));
        // The second level is the quarry's: four stages, so up to 4 past its last lifts.
        Assert.Equal([1, 2, 3, 1, 2, 3, 4], stages);
        Assert.Equal(2, LevelSave.Level);
        Assert.Equal("Level 3", Label(pilot.Host, StartScreenTemplate.Template.Name, StartScreenTemplate.LevelTextName).Text);
        Assert.True(LevelRoot(pilot.Host, StartScreenTemplate.Template.Name).ActiveSelf);
        var events = pilot.Host.Analytics.Events.Select(e => (e.Status, e.Level));
        // The whole list must match in order. The third level is started but not played, so it has
        // no completion.
        Assert.Equal([(ProgressionStatus.Start, "1"), (ProgressionStatus.Complete, "1"), (ProgressionStatus.Start, "2"),
            (ProgressionStatus.Complete, "2"), (ProgressionStatus.Start, "3")], events);
        Assert.Equal(0, pilot.Host.Log.ErrorCount);
    }

    [SkippableFact]
    public void The_scripted_player_walking_off_the_top_of_its_ride_falls_dies_and_loses_the_level()
    {
        var loss = Loss.Value;
        var run = PlayHeadless(loss.Path, loss.Frames);
        using var _ = run.Host;
        Assert.Empty(run.Wins);
        Assert.Single(run.Deaths);
        // The level ends in the very frame of the single death, and as a loss.
        Assert.Equal((run.Deaths[0], false), Assert.Single(run.Ends));
        Assert.Equal([1], run.PlayerStages.Select(s => s.Stage));
        Assert.Equal(0, LevelSave.Level);
        Assert.Equal(EndUIInitializerTexts.Lose, Label(run.Host, EndScreenTemplate.Create(default).Name, EndScreenTemplate.HeadlineName).Text);
        Assert.Equal((ProgressionStatus.Fail, "1"), (run.Host.Analytics.Events[^1].Status, run.Host.Analytics.Events[^1].Level));
    }

    private static class EndUIInitializerTexts
    {
        public const string Win = Tarvo.UI.EndUIInitializer.WinHeadline, Lose = Tarvo.UI.EndUIInitializer.LoseHeadline;
    }

    /// <summary>Runs the program in the window and loads its last frame.</summary>
    private static Screenshot Window(string script, int frames)
    {
        TarvoProcess.RequireDisplay();
        var dir = TarvoProcess.TempDir();
        var file = Path.Combine(dir, "shot.png");
        // The fixed step and the shared seed bring the window to the same state at a given frame
        // as PlayHeadless, which also boots with practice on.
        var result = TarvoProcess.Run("--practice", "--frames", frames.ToString(), "--fixed-step", "--uncapped", "--seed", Seed.ToString(),
            "--input-script", script, "--screenshot", file, "--data-dir", dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // With the variable set, the picture is also copied there under the script's name and the
        // frame count, such as sandbox-win-500.png for frame 500.
        if (Environment.GetEnvironmentVariable("TARVO_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(file, System.IO.Path.Combine(keep, $"{System.IO.Path.GetFileNameWithoutExtension(script)}-{frames}.png"), overwrite: true);
        return Screenshot.Load(file);
    }

    /// <summary>The colour of the scene under the end screen's veil, which blends over everything.</summary>
    private static Color Unveiled(Color c, GameHost host)
    {
        var veil = LevelRoot(host, EndScreenTemplate.Create(default).Name).GetBehaviourInChildren<Panel>()!.Color;
        // The blend shows veil * A + scene * (1 - A), so the scene is (shown - veil * A) / (1 -
        // A). With a black veil at A = 0.5, a shown 60 gives about 120. The parameter under takes
        // the veil's channel. A must be below 1 for the division to work, and the clamp catches
        // values that rounding pushes out of 0 to 255.
        byte Channel(byte v, float under) => (byte)Math.Clamp((v / 255f - veil.A * under) / (1f - veil.A) * 255f, 0f, 255f);
        return new Color(Channel(c.R, veil.R), Channel(c.G, veil.G), Channel(c.B, veil.B), (byte)255);
    }

    /// <summary>Pixels of the end screen's golden headline inside its label's rectangle.</summary>
    private static int HeadlinePixels(Screenshot shot, GameHost host)
    {
        var rect = Label(host, EndScreenTemplate.Create(default).Name, EndScreenTemplate.HeadlineName).ScreenRect;
        int count = 0;
        // Top is the larger y of the rectangle. Steps of 2 both ways look at about a quarter of
        // the pixels, so a count of 200 stands for some 800 golden ones.
        for (int y = (int)rect.Y; y < (int)rect.Top; y += 2)
            for (int x = (int)rect.X; x < (int)rect.Right; x += 2)
            {
                Color c = shot.AtScreenPoint(x, y);
                if (c.R > 200 && c.G > 160 && c.B < 140) count++;
            }
        return count;
    }

    [SkippableFact]
    public void The_window_shows_the_player_riding_its_lift_the_win_screen_over_the_end_lift_and_the_second_levels_start_screen()
    {
        var win = Win.Value;
        // Half-way up the first elevator.
        int rideFrame = win.Rides[0] + 30;
        var ride = Window(win.Path, rideFrame);
        // Stopped at the same frame as the picture, so this host's camera gives the screen point
        // to look at in it.
        var run = PlayHeadless(win.Path, rideFrame);
        using (run.Host)
        {
            var player = run.FirstPlayer!;
            // The player was among the scene's roots when it was first found, so a parent now
            // means that something carries it.
            Assert.NotNull(player.Entity.Parent);
            Assert.InRange(player.Entity.Position.Y, 0.8f, 2.6f);
            var camera = run.Host.Rendering.MainCamera!;
            var body = camera.WorldToScreenPoint(player.Entity.Position + new Vec3(0f, 1f, 0f));
            AssertHue(ride.AtScreenPoint(body.X, body.Y), player.GetBehaviour<CharacterAtlasPicker>()!.Atlas!.normal.atlasColor, "the player's body on the rising lift");
        }

        int wonFrame = win.Ends[0].Frame + 60;
        var won = Window(win.Path, wonFrame);
        var end = PlayHeadless(win.Path, wonFrame);
        using (end.Host)
        {
            var player = end.FirstPlayer!;
            Assert.Same(player.Entity, end.Host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<GameEndLift>()).Single().Winner);
            var camera = end.Host.Rendering.MainCamera!;
            // The headline may cover part of the body: some point along it shows the winner's colour.
            var colour = player.GetBehaviour<CharacterAtlasPicker>()!.Atlas!.normal.atlasColor;
            // Seven points from 0.3 to 1.5 above the player's position, 0.2 apart, each with the
            // veil's tint taken out before its hue is compared.
            var samples = Enumerable.Range(0, 7).Select(i => camera.WorldToScreenPoint(player.Entity.Position + new Vec3(0f, 0.3f + 0.2f * i, 0f)))
                .Select(p => Unveiled(won.AtScreenPoint(p.X, p.Y), end.Host)).ToList();
            Assert.True(samples.Any(c => HueClose(c, colour)), $"the winner's body on the end lift is not {colour.ToHex()}: {string.Join(", ", samples)}");
            Assert.True(HeadlinePixels(won, end.Host) > 200, "no golden headline on the win screen");
        }

        // The end screen's tap loads the second level: its start screen shows the stored number, one up.
        int secondFrame = win.StartTaps[1] - 2;
        var second = Window(win.Path, secondFrame);
        var level2 = PlayHeadless(win.Path, secondFrame);
        using (level2.Host)
        {
            Assert.Equal(1, LevelSave.Level);
            var label = Label(level2.Host, StartScreenTemplate.Template.Name, StartScreenTemplate.LevelTextName);
            Assert.Equal("Level 2", label.Text);
            var rect = label.ScreenRect;
            int white = 0;
            for (int y = (int)rect.Y; y < (int)rect.Top; y += 2)
                for (int x = (int)rect.X; x < (int)rect.Right; x += 2)
                    if (Brightness(second.AtScreenPoint(x, y)) > 245) white++;
            Assert.True(white > 100, "no level text on the second start screen");
        }
    }

    [SkippableFact]
    public void The_window_shows_the_loss_screen_after_the_fall()
    {
        var loss = Loss.Value;
        var shot = Window(loss.Path, loss.Frames);
        // This run supplies the headline's rectangle; the pixels counted in it come from the
        // program's own picture.
        var run = PlayHeadless(loss.Path, loss.Frames);
        using var _ = run.Host;
        Assert.True(HeadlinePixels(shot, run.Host) > 200, "no golden headline on the loss screen");
    }
}
