/*
 * Plays whole levels headlessly, from boot to the end screen and on to the next start screen.
 * After one boot per test, StartLevel waits for the loading canvas to hide and taps the start
 * screen away; the test then places the player by hand and steps frames until the end screen is
 * active. Outcomes are read from the screens' labels, LevelSave and the recorded analytics events.
 * A tap on the end screen loads a level again, so StartLevel has to follow it to wait for that
 * load.
 */
using GameLoop;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Content.Templates.UI;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;
using Tarvo.Platform.UI;
using Tarvo.SaveData;
using Tarvo.SceneManagement;
using Tarvo.Content.Templates;

namespace Tarvo.Game.Tests.Content;

/// <summary>Whole levels of the sandbox through the real scenes: won at the end lift, lost over the open edge, and the next level after.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LevelLoopTests : IDisposable
{
    private readonly SandboxGame _game = new();
    private readonly GameHost _host;

    public LevelLoopTests() => _host = _game.Host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up on each use, since a finished level is replaced by a newly loaded scene; entities
    /// taken before that load belong to the old level.
    /// </summary>
    private Scene Level => _game.Level;

    private Entity Root(string name) => Level.RootEntities.First(e => e.Name == name);

    private string Text(string screen, string label) => Root(screen).Find(label)!.GetBehaviour<TextLabel>()!.Text;

    /// <summary>
    /// Roots without the collector give null here, which the pattern skips along with the
    /// opponents.
    /// </summary>
    private CharacterBrickCollector Player => Level.RootEntities.Select(e => e.GetBehaviour<CharacterBrickCollector>()).First(c => c is { IsPlayer: true })!;

    private Entity EndLift => Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<GameEndLift>()).Single().Entity;

    private void Tap() => _host.TapCentre();

    /// <summary>Boots (or reloads) to a level whose characters stand in place, and taps its start screen.</summary>
    private void StartLevel(string expectedLevelText)
    {
        // After the first level this still holds the frame of the previous load, and the wait
        // below would end at once without the reset.
        _game.CanvasHiddenAt = -1;
        Assert.True(_host.StepUntil(() => _game.CanvasHiddenAt > 0, 120));
        Assert.Equal(expectedLevelText, Text(StartScreenTemplate.Template.Name, StartScreenTemplate.LevelTextName));
        Tap();
        Assert.False(Root(StartScreenTemplate.Template.Name).ActiveSelf);
    }

    private string EndName => EndScreenTemplate.Create(default).Name;

    /// <summary>
    /// Wins and losses both count, and the list runs on across levels, so its length tells whether
    /// a level ended twice.
    /// </summary>
    private List<AnalyticsEvent> Ends => _host.Analytics.Events.Where(e => e.Status != ProgressionStatus.Start).ToList();

    [Fact]
    public void Two_levels_won_in_a_row_each_advance_the_stored_level_once_and_the_next_start_screen_shows_it()
    {
        _host.Boot(ContentKeys.BootScene);
        for (int level = 1; level <= 2; level++)
        {
            // The save holds the levels won and the screen shows one more: stored 0 reads "Level
            // 1", and winning it stores 1.
            StartLevel($"Level {level}");
            var player = Player;
            // Taken before the player arrives, so the ride of about 5 units is measured from the
            // lift's starting height.
            float liftY = EndLift.Position.Y;
            player.Entity.Position = EndLift.Position;
            Assert.True(_host.StepUntil(() => Root(EndName).ActiveSelf, 10));
            Assert.Equal(EndScreenInitTexts(won: true), (Text(EndName, EndScreenTemplate.HeadlineName), Text(EndName, EndScreenTemplate.CallToActionName)));
            Assert.Equal(level, LevelSave.Level);
            Assert.Equal((ProgressionStatus.Complete, level.ToString()), (Ends[^1].Status, Ends[^1].Level)); // the level played, as its start said
            Assert.Equal(level, Ends.Count);

            // The winner rides up; nothing more ends the level.
            _host.Step(150);
            Assert.InRange(player.Entity.Position.Y - liftY, 4.9f, 5.1f);
            Assert.Equal(level, LevelSave.Level);
            Assert.Equal(level, Ends.Count);

            var camera = Level.RootEntities.First(e => e.Name == "Camera Rig");
            Assert.Equal(player.Entity.Position, camera.Position);
            Tap();
        }
        StartLevel("Level 3");
        Assert.Equal(0, _host.Log.ErrorCount);
    }

    private static (string, string) EndScreenInitTexts(bool won) =>
        won ? (Tarvo.UI.EndUIInitializer.WinHeadline, Tarvo.UI.EndUIInitializer.WinButtonText) : (Tarvo.UI.EndUIInitializer.LoseHeadline, Tarvo.UI.EndUIInitializer.LoseButtonText);

    [Fact]
    public void Walking_off_the_open_edge_loses_the_level_and_the_same_level_is_played_again()
    {
        // Must be stored before the boot loads the level; 2 levels won means the third is played.
        _host.Store.SetInt(LevelSave.Key, 2);
        _host.Boot(ContentKeys.BootScene);
        StartLevel("Level 3");
        var player = Player;
        // Just over the open far edge of the floor, between two bridges.
        player.Entity.Position = new Vec3(2.246f, 0.05f, SandboxStageTemplate.FloorTop.Max.Z + 0.6f);
        Assert.True(_host.StepUntil(() => Root(EndName).ActiveSelf, 90));
        Assert.False(player.GetBehaviour<CharacterController>()!.Enabled);
        Assert.Equal(EndScreenInitTexts(won: false), (Text(EndName, EndScreenTemplate.HeadlineName), Text(EndName, EndScreenTemplate.CallToActionName)));
        Assert.Equal((ProgressionStatus.Fail, "3"), (Assert.Single(Ends).Status, Ends[0].Level));
        // The player stays off the floor for these frames, and the loss must still be reported
        // only once.
        _host.Step(60);
        Assert.Single(Ends);
        Assert.Equal(2, LevelSave.Level);

        Tap();
        StartLevel("Level 3");
    }
}
