/*
 * Plays the real scenes from boot to end screen and back into a reloaded level, and checks what
 * the player sees, hears and has reported to analytics at each step. The constructor only builds
 * the host and hooks the counters; each flow test calls BootToLevel, gets past the loading canvas
 * and taps to start. The end is then either raised on its event channel or brought about by moving
 * characters and claiming bridges. The last test needs no scenes and checks canvas scaling on a
 * bare entity.
 */
using Tarvo.Content;
using Tarvo.Content.Scenes;
using Tarvo.Content.Templates;
using Tarvo.Content.Templates.UI;
using Tarvo.GameLoop;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;
using Tarvo.Platform.UI;
using Tarvo.SaveData;
using Tarvo.SceneManagement;
using Tarvo.UI;
using Tarvo.Utility;

namespace Tarvo.Game.Tests.content;

/// <summary>The real boot, persistent and level scenes, driven through the pointer as a player would.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LevelFlowTests : IDisposable
{
    private readonly GameHost _host;
    /// <summary>
    /// Includes the request made by the boot itself, so a test that counts reloads must set it back
    /// to zero first.
    /// </summary>
    private int _requests;
    private int _starts;

    public LevelFlowTests()
    {
        _host = new GameHost(new GameHostOptions { Seed = 5, ContentRoot = TestHosts.ContentRoot, DataDirectory = TestHosts.TempDir() });
        TarvoContent.Register(_host);
        SceneLoadRequestEventChannel.OnInvoke += CountRequest;
        LevelStartEventChannel.OnLevelStart += CountStart;
    }

    public void Dispose()
    {
        // The channels are static and outlive the host, so the handlers are taken off here or they
        // would go on counting in other tests.
        SceneLoadRequestEventChannel.OnInvoke -= CountRequest;
        LevelStartEventChannel.OnLevelStart -= CountStart;
        _host.Dispose();
    }

    private void CountRequest(SceneLoadRequestEventChannel.SceneLoadData _) => _requests++;
    private void CountStart() => _starts++;

    /// <summary>
    /// Looked up afresh on each use: after a reload this is the new level, so a test that needs the
    /// old one must keep its own reference.
    /// </summary>
    private Scene Level => _host.Scenes.GetSceneAt(1);

    private Entity Root(string name) => Level.RootEntities.First(e => e.Name == name);

    /// <summary>
    /// Lives in the scene at index 0, which stays loaded while the level at index 1 is replaced.
    /// </summary>
    private Entity LoadingCanvas => _host.Scenes.GetSceneAt(0).RootEntities.First(e => e.Name == LoadingCanvasTemplate.Template.Name);

    /// <summary>
    /// Returns without lowering the loading canvas. Callers do that through its event channel, or
    /// step on until the characters are ready, before they tap.
    /// </summary>
    private void BootToLevel()
    {
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _host.Scenes.SceneCount == 2 && _host.Scenes.ActiveScene.Name == "Level", 30));
        _host.Step(1);
    }

    private void Tap() => _host.TapCentre();

    [Fact]
    public void The_start_screen_shows_the_level_and_a_tap_starts_it_once()
    {
        BootToLevel();
        var start = Root(StartScreenTemplate.Template.Name);
        Assert.Equal("Level 1", start.Find(StartScreenTemplate.LevelTextName)!.GetBehaviour<TextLabel>()!.Text);
        // The start is reported while the start screen is still up, before any tap.
        Assert.Equal((ProgressionStatus.Start, "1"), (_host.Analytics.Events[^1].Status, _host.Analytics.Events[^1].Level));
        // The end screen is in the level from the beginning, only inactive, so it can be found by
        // name before the level ends.
        Assert.False(Root(EndScreenTemplate.Create(default).Name).ActiveSelf);

        LoadingCanvasRequestEventChannel.InvokeEvent(false);   // the characters stand in place
        Tap();

        Assert.Equal(1, _starts);
        Assert.False(start.ActiveSelf);
        Assert.Equal(1, _host.Haptics.Count(Platform.Services.HapticPulse.Light));
        // One tap cue and one request in total, so nothing else has sounded by now.
        Assert.Equal((1, 1), (_host.Sound.Count(Tarvo.Audio.SoundCues.Tap), _host.Sound.TotalRequests));
        Tap();                                                 // the start screen has gone: taps reach the joystick now
        Assert.Equal(1, _starts);
    }

    /// <summary>
    /// The stored value counts completed levels, so 2 is reported as level "3". The winning case
    /// stores 0 and moves it to 1 before the end is raised, yet must report "1": the level that was
    /// played, not the next one.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "PERFECT!", "TAP TO CONTINUE!", ProgressionStatus.Complete, "1")]
    [InlineData(false, 2, "BETTER LUCK NEXT TIME", "TAP TO PLAY AGAIN!", ProgressionStatus.Fail, "3")]
    public void The_end_screen_shows_the_first_outcome_once_and_reports_it(bool won, int stored, string headline, string cta, ProgressionStatus status, string reported)
    {
        _host.Store.SetInt("Level", stored);
        BootToLevel();
        LoadingCanvasRequestEventChannel.InvokeEvent(false);
        Tap();
        Assert.Contains(_host.Sound.Music, Tarvo.Audio.MusicLoops.All.Select(t => t.Name));   // the arena's loop, from its start screen on
        // The player's win advances the stored level before the level end is raised.
        if (won) LevelSave.Level += 1;
        LevelEndEventChannel.InvokeEvent(won);
        // The second outcome is the opposite of the first, so a screen, sound or report that took
        // it up would show the wrong text, cue or status.
        LevelEndEventChannel.InvokeEvent(!won);                // a later end of the same level changes nothing

        var end = Root(EndScreenTemplate.Create(default).Name);
        Assert.True(end.ActiveSelf);
        Assert.Null(_host.Sound.Music);                        // faded out under the end screen
        Assert.Equal(headline, end.Find(EndScreenTemplate.HeadlineName)!.GetBehaviour<TextLabel>()!.Text);
        Assert.Equal(cta, end.Find(EndScreenTemplate.CallToActionName)!.GetBehaviour<TextLabel>()!.Text);
        // The start events are filtered out, which leaves exactly one report although the end was
        // raised twice.
        var ends = _host.Analytics.Events.Where(e => e.Status != ProgressionStatus.Start).ToList();
        Assert.Equal((status, reported), (Assert.Single(ends).Status, ends[0].Level));
        // Heard once, for the first outcome: the start tap, then the phrase.
        Assert.Equal((1, 0, 2), (_host.Sound.Count(won ? Tarvo.Audio.SoundCues.Win : Tarvo.Audio.SoundCues.Lose),
            _host.Sound.Count(won ? Tarvo.Audio.SoundCues.Lose : Tarvo.Audio.SoundCues.Win), _host.Sound.TotalRequests));
    }

    /// <summary>
    /// Here the loss comes out of the play itself, not from a raised event, because the reason has
    /// to be worked out by the game.
    /// </summary>
    [Theory]
    [InlineData("fell", "YOU FELL")]
    [InlineData("left behind", "LEFT BEHIND")]
    [InlineData("opponent won", " WON THE RACE")]
    public void A_lost_level_says_why_beneath_the_headline_and_in_its_analytics_line(string reason, string line)
    {
        BootToLevel();
        // Waits for the colours too, since two of the cases read the opponent's Atlas.
        Assert.True(_host.StepUntil(() => Characters().Count == 5 && Characters().All(c => c.Atlas is not null), 120), "the characters were not all dealt a colour");
        Tap();
        _host.Step(5);
        var characters = Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<Tarvo.Collectors.BrickCollectors.CharacterBrickCollector>()).ToList();
        var player = characters.Single(c => c.IsPlayer);
        var opponent = characters.First(c => !c.IsPlayer);
        switch (reason)
        {
            case "fell":
                // Puts the player 3.5 units below where it stood and leaves the game to notice the
                // fall.
                Teleport(player.Entity, player.Entity.Position + new Vec3(0f, -3.5f, 0f));
                break;
            case "left behind":
                // Every bridge of the second stage gets an owner while the player is still on the first.
                var second = Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<Tarvo.Stages.StageDataHolder>()).Single(h => h.StageData.stageIndex == 1);
                // Loops over a copy, so that claiming a bridge may change the stage's list without
                // breaking the loop.
                foreach (var bridge in second.StageData.BridgeConsumers.ToList())
                    bridge.consumer.GetBehaviour<Tarvo.Colors.AtlasPickers.AtlasPickerBase>()!.SetColor(opponent.Atlas!);
                break;
            default:
                // Inside the Tarvo namespaces a plain GameLoop would mean Tarvo.GameLoop, hence
                // the global:: prefix.
                var lift = Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<global::GameLoop.GameEndLift>()).Single();
                // Just above the lift, so the opponent arrives on it as if it had finished the
                // race.
                Teleport(opponent.Entity, lift.Entity.Position + new Vec3(0f, 0.1f, 0f));
                break;
        }
        Assert.True(_host.StepUntil(() => Root(EndScreenTemplate.Create(default).Name).ActiveSelf, 120), "the level did not end");

        var end = Root(EndScreenTemplate.Create(default).Name);
        Assert.Equal(EndUIInitializer.LoseHeadline, end.Find(EndScreenTemplate.HeadlineName)!.GetBehaviour<TextLabel>()!.Text);
        var said = end.Find(EndScreenTemplate.ReasonName)!.GetBehaviour<TextLabel>()!.Text;
        // The line starts with the winner's colour name in capitals: an Atlas named "Blue" would
        // give "BLUE WON THE RACE". That is why the test data begins with a space.
        if (reason == "opponent won") Assert.Equal(opponent.Atlas!.Name.ToUpperInvariant() + line, said);
        else Assert.Equal(line, said);
        var fail = Assert.Single(_host.Analytics.Events, e => e.Status == ProgressionStatus.Fail);
        Assert.Equal(reason, fail.Reason);
        // The file is checked as well as the event in memory. The reason is written in its plain
        // form, "fell", not as the screen's "YOU FELL".
        var written = File.ReadAllLines(_host.Analytics.FilePath!).Last();
        Assert.Contains("\"status\":\"fail\"", written);
        Assert.Contains($"\"reason\":\"{reason}\"", written);
    }

    [Fact]
    public void A_won_level_says_nothing_beneath_the_headline_and_its_line_has_no_reason()
    {
        BootToLevel();
        // The count is enough here, as no Atlas is read in this test.
        Assert.True(_host.StepUntil(() => Characters().Count == 5, 120));
        Tap();
        _host.Step(5);
        var player = Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<Tarvo.Collectors.BrickCollectors.CharacterBrickCollector>()).Single(c => c.IsPlayer);
        var lift = Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<global::GameLoop.GameEndLift>()).Single();
        Teleport(player.Entity, lift.Entity.Position + new Vec3(0f, 0.1f, 0f));
        Assert.True(_host.StepUntil(() => Root(EndScreenTemplate.Create(default).Name).ActiveSelf, 120), "the level did not end");
        var end = Root(EndScreenTemplate.Create(default).Name);
        Assert.Equal(EndUIInitializer.WinHeadline, end.Find(EndScreenTemplate.HeadlineName)!.GetBehaviour<TextLabel>()!.Text);
        Assert.Equal("", end.Find(EndScreenTemplate.ReasonName)!.GetBehaviour<TextLabel>()!.Text);
        Assert.Null(Assert.Single(_host.Analytics.Events, e => e.Status == ProgressionStatus.Complete).Reason);
        // Without a reason the key itself is left out of the written line.
        Assert.DoesNotContain("reason", File.ReadAllLines(_host.Analytics.FilePath!).Last());
    }

    /// <summary>
    /// Walks the level on each call, so a StepUntil condition sees characters that appear while it
    /// waits.
    /// </summary>
    private List<Tarvo.Collectors.BrickCollectors.CharacterBrickCollector> Characters() =>
        Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<Tarvo.Collectors.BrickCollectors.CharacterBrickCollector>()).ToList();

    /// <summary>
    /// Moves a character in one jump. The position is written only while the controller is off, so
    /// the controller takes up again from the new place; the character must have one.
    /// </summary>
    private void Teleport(Entity character, Vec3 to)
    {
        var controller = character.GetBehaviour<Tarvo.Platform.Physics.CharacterController>()!;
        controller.Enabled = false;
        character.Position = to;
        controller.Enabled = true;
    }

    [Fact]
    public void A_tap_on_the_end_screen_reloads_the_level_and_a_second_tap_under_the_loading_canvas_requests_nothing()
    {
        BootToLevel();
        LoadingCanvasRequestEventChannel.InvokeEvent(false);
        Tap();
        LevelEndEventChannel.InvokeEvent(false);
        // Kept before the tap, because Level will point at the new scene once the reload is done.
        var oldLevel = Level;
        _requests = 0;

        Tap();
        Assert.Equal(1, _requests);
        Assert.True(LoadingCanvas.ActiveSelf);

        // The old end screen is still up for a frame while the old level unloads; the loading canvas covers it.
        Assert.True(oldLevel.IsLoaded || _host.Scenes.SceneCount == 1);
        // The loading canvas is up now, so this tap must not reach the old end screen and ask for
        // a second load.
        Tap();
        Assert.Equal(1, _requests);

        // Compares the scenes themselves, since both levels have the same name. The count is
        // tested first, so index 1 is not asked for while only one scene is loaded.
        Assert.True(_host.StepUntil(() => _host.Scenes.SceneCount == 2 && Level != oldLevel, 30));
        Assert.False(oldLevel.IsLoaded);
    }

    /// <summary>
    /// The limit is a width to height ratio of 0.55, and only a ratio above it changes the match:
    /// 540/960 is 0.5625 and goes to 1, 540/1170 is about 0.46 and stays at 0.3.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]     // 9:16 is wider than 0.55: match the height
    [InlineData(540, 1170, 0.3f)]  // 9:19.5 keeps the authored match
    [InlineData(550, 1000, 0.3f)]  // exactly 0.55 keeps it too
    public void Canvases_of_wide_screens_match_the_height(int width, int height, float expected)
    {
        // The size is set before the handler is added, and no frame is stepped before the check,
        // so the handler must act on being added. The scaler goes on first because the handler
        // changes its value.
        _host.Screen.Resize(width, height);
        var e = _host.CreateEntity("canvas");
        var scaler = e.AddBehaviour(new CanvasScaler { MatchWidthOrHeight = 0.3f });
        e.AddBehaviour<CanvasScaleHandler>();
        Assert.Equal(expected, scaler.MatchWidthOrHeight);
    }
}
