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
using static Tarvo.Desktop.Tests.ColorChecks;

namespace Tarvo.Desktop.Tests;

/// <summary>
/// Whole sandbox levels played from scripts: two won in a row at the end lift, and one lost over
/// the open edge. Followed without a window for the game's state, and shown in the window.
/// </summary>
[Collection(GameCollection.Name)]
public class SandboxLoopTests
{
    private const int Seed = 3;

    /// <summary>Frames of the win script: level 1 is won at frame 146, level 2 at 589; level 3's start screen stands from about 790.</summary>
    private const int WinFrames = 840, RideFrame = 175, WonFrame = 200;

    private const int FallFrames = 330;

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    private sealed record Run(GameHost Host, List<(int Frame, bool IsPlayer)> Wins, List<(int Frame, bool Won)> Ends, List<int> Deaths, CharacterBrickCollector? FirstPlayer);

    /// <summary>Plays <paramref name="script"/> headless for <paramref name="frames"/> frames, as the program does with --fixed-step.</summary>
    private static Run PlayHeadless(string script, int frames)
    {
        var host = ContentHosts.Boot(TarvoContent.BootScene, Seed);
        var player = new InputScriptPlayer(InputScript.Load(Script(script)));
        var wins = new List<(int, bool)>();
        var ends = new List<(int, bool)>();
        var deaths = new List<int>();
        void Win(bool isPlayer, Entity _) => wins.Add((host.Time.FrameCount, isPlayer));
        void End(bool won) => ends.Add((host.Time.FrameCount, won));
        void Dead(bool _) => deaths.Add(host.Time.FrameCount);
        CharacterWinner.OnCharacterWin += Win;
        Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd += End;
        CharacterDestroyer.OnCharacterDead += Dead;
        CharacterBrickCollector? first = null;
        try
        {
            for (int f = 1; f <= frames; f++)
            {
                player.Apply(host.Input, host.Screen, host.Time.Time);
                host.Step(1);
                first ??= host.Scenes.ActiveScene.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).FirstOrDefault(c => c is { IsPlayer: true });
                if (f == frames) break;
            }
        }
        finally
        {
            CharacterWinner.OnCharacterWin -= Win;
            Tarvo.GameLoop.LevelEndEventChannel.OnLevelEnd -= End;
            CharacterDestroyer.OnCharacterDead -= Dead;
        }
        return new Run(host, wins, ends, deaths, first);
    }

    private static Entity LevelRoot(GameHost host, string name) => host.Scenes.GetSceneAt(1).RootEntities.First(e => e.Name == name);

    private static TextLabel Label(GameHost host, string screen, string label) => LevelRoot(host, screen).Find(label)!.GetBehaviour<TextLabel>()!;

    [Fact]
    public void The_scripted_player_wins_two_levels_in_a_row_and_the_third_start_screen_shows_level_3()
    {
        var run = PlayHeadless("sandbox-win.txt", WinFrames);
        using var _ = run.Host;
        Assert.Equal([true, true], run.Wins.Select(w => w.IsPlayer));
        Assert.Equal([true, true], run.Ends.Select(e => e.Won));
        Assert.InRange(run.Wins[0].Frame, 140, 152);
        Assert.Equal(2, LevelSave.Level);
        Assert.Equal("Level 3", Label(run.Host, StartScreenTemplate.Template.Name, StartScreenTemplate.LevelTextName).Text);
        Assert.True(LevelRoot(run.Host, StartScreenTemplate.Template.Name).ActiveSelf);
        var events = run.Host.Analytics.Events.Select(e => (e.Status, e.Level));
        Assert.Equal([(ProgressionStatus.Start, "1"), (ProgressionStatus.Complete, "2"), (ProgressionStatus.Start, "2"),
            (ProgressionStatus.Complete, "3"), (ProgressionStatus.Start, "3")], events);
        Assert.Equal(0, run.Host.Log.ErrorCount);
    }

    [Fact]
    public void The_scripted_player_running_over_the_open_edge_falls_dies_and_loses_the_level()
    {
        var run = PlayHeadless("sandbox-fall.txt", FallFrames);
        using var _ = run.Host;
        Assert.Empty(run.Wins);
        Assert.Single(run.Deaths);
        Assert.Equal((run.Deaths[0], false), Assert.Single(run.Ends));
        Assert.True(run.FirstPlayer!.Entity.Position.Z > 12f);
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
        var result = TarvoProcess.Run("--frames", frames.ToString(), "--fixed-step", "--seed", Seed.ToString(),
            "--input-script", Script(script), "--screenshot", file, "--data-dir", dir);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return Screenshot.Load(file);
    }

    /// <summary>The colour of the scene under the end screen's veil, which blends over everything.</summary>
    private static Color Unveiled(Color c, GameHost host)
    {
        var veil = LevelRoot(host, EndScreenTemplate.Create(default).Name).GetBehaviourInChildren<Panel>()!.Color;
        byte Channel(byte v, float under) => (byte)Math.Clamp((v / 255f - veil.A * under) / (1f - veil.A) * 255f, 0f, 255f);
        return new Color(Channel(c.R, veil.R), Channel(c.G, veil.G), Channel(c.B, veil.B), (byte)255);
    }

    /// <summary>Pixels of the end screen's golden headline inside its label's rectangle.</summary>
    private static int HeadlinePixels(Screenshot shot, GameHost host)
    {
        var rect = Label(host, EndScreenTemplate.Create(default).Name, EndScreenTemplate.HeadlineName).ScreenRect;
        int count = 0;
        for (int y = (int)rect.Y; y < (int)rect.Top; y += 2)
            for (int x = (int)rect.X; x < (int)rect.Right; x += 2)
            {
                Color c = shot.AtScreenPoint(x, y);
                if (c.R > 200 && c.G > 160 && c.B < 140) count++;
            }
        return count;
    }

    [Fact]
    public void The_window_shows_the_winner_riding_the_end_lift_in_its_colour_under_the_win_screen_and_the_third_start_screen()
    {
        var ride = Window("sandbox-win.txt", RideFrame);
        var run = PlayHeadless("sandbox-win.txt", RideFrame);
        using (run.Host)
        {
            var player = run.FirstPlayer!;
            Assert.Same(player.Entity, run.Host.Scenes.GetSceneAt(1).RootEntities.SelectMany(e => e.GetBehavioursInChildren<GameEndLift>()).Single().Winner);
            var camera = run.Host.Rendering.MainCamera!;
            var body = camera.WorldToScreenPoint(player.Entity.Position + new Vec3(0f, 1f, 0f));
            AssertHue(Unveiled(ride.AtScreenPoint(body.X, body.Y), run.Host), player.GetBehaviour<CharacterAtlasPicker>()!.Atlas!.normal.atlasColor, "the winner's body on the lift");
            Assert.True(HeadlinePixels(ride, run.Host) > 200, "no golden headline on the win screen");
        }

        var third = Window("sandbox-win.txt", WinFrames);
        var level3 = PlayHeadless("sandbox-win.txt", WinFrames);
        using (level3.Host)
        {
            var rect = Label(level3.Host, StartScreenTemplate.Template.Name, StartScreenTemplate.LevelTextName).ScreenRect;
            int white = 0;
            for (int y = (int)rect.Y; y < (int)rect.Top; y += 2)
                for (int x = (int)rect.X; x < (int)rect.Right; x += 2)
                    if (Brightness(third.AtScreenPoint(x, y)) > 245) white++;
            Assert.True(white > 100, "no level text on the third start screen");
        }
    }

    [Fact]
    public void The_window_shows_the_loss_screen_after_the_fall()
    {
        var shot = Window("sandbox-fall.txt", FallFrames);
        var run = PlayHeadless("sandbox-fall.txt", FallFrames);
        using var _ = run.Host;
        Assert.True(HeadlinePixels(shot, run.Host) > 200, "no golden headline on the loss screen");
    }
}
