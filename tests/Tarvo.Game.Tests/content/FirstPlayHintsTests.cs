using Tarvo.Content;
using Tarvo.Content.Templates.UI;
using Tarvo.GameLoop;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.SceneManagement;
using Tarvo.UI;
using Progress = Tarvo.UI.FirstPlayHints.Progress;

namespace Tarvo.Game.Tests.content;

/// <summary>The first play's hints: one at a time in their order, kept in the save, and gone for good once level 1 is won.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FirstPlayHintsTests : IDisposable
{
    private readonly string _dir = TestHosts.TempDir();
    private GameHost _host;

    public FirstPlayHintsTests() => _host = NewHost();

    public void Dispose() => _host.Dispose();

    private GameHost NewHost()
    {
        var host = new GameHost(new GameHostOptions { Seed = 5, ContentRoot = TestHosts.ContentRoot, DataDirectory = _dir });
        TarvoContent.Register(host);
        return host;
    }

    private FirstPlayHints Hints => _host.Scenes.GetSceneAt(1).RootEntities.First(e => e.Name == "HUD").GetBehaviour<FirstPlayHints>()!;

    private Entity Line => _host.Scenes.GetSceneAt(1).RootEntities.First(e => e.Name == "HUD").Find(HudTemplate.HintLineName)!;

    private void BootAndStart()
    {
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _host.Scenes.SceneCount == 2 && _host.Scenes.ActiveScene.Name == "Level", 30));
        _host.Step(1);
        LoadingCanvasRequestEventChannel.InvokeEvent(false);
        LevelStartEventChannel.InvokeEvent();
        _host.Step(1);
    }

    private void Restart()
    {
        _host.Dispose();
        _host = NewHost();
        BootAndStart();
    }

    public static TheoryData<int, bool, bool, bool, bool, int> Steps => new()
    {
        // from, carrying, at the bridge, placed, rode up: the hint shown next
        { 0, false, false, false, false, 0 },   // nothing done: still "walk over a piece"
        { 0, true, false, false, false, 1 },    // picked up: "bring it to the bridge"
        { 1, false, false, false, false, 1 },   // dropped it again: the hint does not go back
        { 1, true, true, false, false, 2 },     // before the bridge: "release to place it"
        { 2, false, false, true, false, 3 },    // placed: "fill the bridge and ride up"
        { 0, false, false, true, false, 3 },    // thrown straight onto the bridge: the first three are done at once
        { 3, false, false, true, true, 4 },     // up the lift: "race to the top!"
        { 4, true, true, true, true, 4 },       // the last waits for the win
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_hint_goes_once_done_and_a_later_deed_counts_for_the_earlier_ones(int from, bool carrying, bool atBridge, bool placed, bool rodeUp, int next) =>
        Assert.Equal(next, FirstPlayHints.Advance(from, new Progress(carrying, atBridge, placed, rodeUp)));

    [Fact]
    public void The_hints_come_in_their_order_with_the_controls_in_the_third()
    {
        Assert.Equal(
            ["Walk over a piece to pick it up", "Bring it to the bridge in your colour", FirstPlayHints.Place, "Fill the bridge and ride up", "Race to the top!"],
            FirstPlayHints.Texts);
        Assert.StartsWith("Release to place it", FirstPlayHints.Place);
        foreach (var control in new[] { "mouse", "Space", "gamepad" }) Assert.Contains(control, FirstPlayHints.Place);
        // A retry starts at the first hint again unless the player has ridden up once.
        Assert.Equal([0, 0, 0, 0, 4, 5, 5], new[] { 0, 1, 2, 3, 4, 5, 9 }.Select(FirstPlayHints.Resume));
    }

    [Fact]
    public void On_level_1_the_first_hint_shows_from_the_start_tap_a_loss_keeps_them_and_a_win_ends_them_for_good()
    {
        BootAndStart();
        Assert.Equal(FirstPlayHints.PickUp, Hints.Shown);
        Assert.True(Line.ActiveSelf);

        LevelEndEventChannel.InvokeEvent(false);
        Assert.Null(Hints.Shown);                                   // not over the end screen
        Assert.False(Line.ActiveSelf);
        Restart();
        Assert.Equal(FirstPlayHints.PickUp, Hints.Shown);           // lost: they come again

        _host.Store.SetInt(FirstPlayHints.Key, 4);                  // had ridden a lift once before
        Restart();
        Assert.Equal(FirstPlayHints.Race, Hints.Shown);
        LevelSave.Level += 1;                                       // the win moves the save on before the level end is raised
        LevelEndEventChannel.InvokeEvent(true);
        Assert.Equal(FirstPlayHints.Texts.Length, _host.Store.GetInt(FirstPlayHints.Key));

        LevelSave.Level = 0;                                        // even back on level 1 (a save edited by hand), they stay gone
        Restart();
        Assert.Null(Hints.Shown);
        Assert.False(Line.ActiveSelf);
    }

    [Fact]
    public void A_player_past_level_1_never_sees_them()
    {
        _host.Store.SetInt(LevelSave.Key, 3);
        BootAndStart();
        Assert.Null(Hints.Shown);
        Assert.False(Line.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, false)]
    public void The_line_stands_at_the_top_beside_the_race_bar_on_a_wide_screen_and_under_it_on_a_narrow_one(int width, int height, bool beside)
    {
        _host.Screen.Resize(width, height);
        BootAndStart();
        var hud = _host.Scenes.GetSceneAt(1).RootEntities.First(e => e.Name == "HUD");
        _host.Step(1);
        var line = Line.GetBehaviour<Tarvo.Platform.UI.Panel>()!.ScreenRect;
        var bar = hud.Find(HudTemplate.ContentName + "/" + HudTemplate.RaceBarName)!.GetBehaviour<Tarvo.Platform.UI.Panel>()!.ScreenRect;
        bool acrossLevel = line.Y < bar.Top && bar.Y < line.Top, acrossSide = line.X < bar.Right && bar.X < line.Right;
        Assert.False(acrossLevel && acrossSide, $"the hint line {line} covers the race bar {bar}");
        // Beside the panel it stands level with it, at the top; under it, clear of its height.
        Assert.Equal(beside, acrossLevel);
    }
}
