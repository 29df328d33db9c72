/*
 * Tests the debugging aids: an overlay that shows the last logged error, and swappers that switch
 * objects or the ground by key. Most tests build one tool on a bare host and drive it with
 * simulated keys, pointer and typed text, where input takes effect as the host steps. The last
 * test boots the real content twice, with the debug option on and off, and checks that the tools
 * exist only when it is on.
 */
using DefaultNamespace;
using Tarvo.Content;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Game.Tests.flow;

[Collection(ProcessWideCollection.Name)]
public sealed class DebugToolsTests : IDisposable
{
    private readonly GameHost _host = TestHosts.New();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the key one frame down and one frame up, so a tool sees one complete press however
    /// often the method is called.
    /// </summary>
    private void Release(Key key)
    {
        _host.Input.SetKey(key, true);
        _host.Step(1);
        _host.Input.SetKey(key, false);
        _host.Step(1);
    }

    [Fact]
    public void The_overlay_keeps_the_last_error_only_and_shows_it_across_the_top_of_the_screen()
    {
        var deb = _host.CreateEntity("overlay").AddBehaviour<Deb>();
        _host.Log.Error("first failure");
        var first = deb.stack;
        // The text holds the stack of the logging call, so this test's own name must be in it;
        // nameof keeps the check valid through a rename.
        Assert.Contains(nameof(The_overlay_keeps_the_last_error_only_and_shows_it_across_the_top_of_the_screen), first);

        _host.Log.Warning("just a warning");
        _host.Log.Info("just a message");
        // Compares the reference, so warnings and plain messages may not even rebuild the text.
        Assert.Same(first, deb.stack);

        InvalidOperationException thrown;
        // The exception is really thrown, because only then does its text include a stack trace.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException ex) { thrown = ex; }
        _host.Log.Exception(thrown);
        Assert.Equal(thrown.ToString(), deb.stack);

        // The text area is drawn during a step, so there is none to look at before this one.
        _host.Step(1);
        var area = Assert.Single(_host.UI.Gui.TextAreas);
        var screen = _host.Screen;
        Assert.Equal(new ScreenRect(Deb.X, screen.Height - Deb.Y - Deb.Height, screen.Width - Deb.X, Deb.Height), area.Rect);
        Assert.Equal(deb.stack, area.Text);

        // What is typed into the area is what the overlay keeps; while it has the keyboard the swappers stay still.
        var swapper = _host.CreateEntity("swapper").AddBehaviour(new GroundSwapper());
        // A click 50 below the top edge lands in the area and gives it the keyboard; the typed
        // text then goes there.
        _host.Input.SetPointer(new Vec2(100f, screen.Height - 50f), true);
        _host.Step(1);
        _host.Input.SetPointer(new Vec2(100f, screen.Height - 50f), false);
        _host.Input.TypeText(" (seen)");
        Release(Key.G);
        Assert.EndsWith(" (seen)", deb.stack);
        // G is the ground swapper's key, so without the focus on the text area this press would
        // have counted as 1.
        Assert.Equal(0, swapper.active);
    }

    [Fact]
    public void The_overlay_outlives_scene_loads_and_stops_listening_when_switched_off()
    {
        _host.Content.Register("A", SceneDefinition.Create("A", s => s.CreateEntity("overlay").AddBehaviour<Deb>()));
        _host.Content.Register("B", SceneDefinition.Create("B", s => s.CreateEntity("other")));
        _host.Boot("A");
        // The overlay was created in scene A but is found in the kept scene, which is why loading
        // B does not remove it.
        var deb = _host.Scenes.KeptScene.RootEntities.Single(e => e.Name == "overlay").GetBehaviour<Deb>()!;
        _host.Boot("B");
        Assert.True(deb.Exists);

        deb.Enabled = false;
        _host.Log.Error("while off");
        Assert.Equal("", deb.stack);
    }

    [Fact]
    public void The_object_swapper_switches_on_the_first_at_creation_and_cycles_one_at_a_time()
    {
        var items = new[] { _host.CreateEntity("0"), _host.CreateEntity("1"), _host.CreateEntity("2") };
        items[0].SetActive(false);
        items[1].SetActive(false);
        // The last stays as authored (on) until its turn comes and goes.
        var swapper = _host.CreateEntity("swapper").AddBehaviour(new GameObjectSwapper { key = Key.F5, gameObjects = items });
        // Creating the swapper switched on item 0 and left the others alone, so the last is still
        // on from before.
        Assert.Equal([true, false, true], items.Select(e => e.ActiveSelf));

        var shown = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Release(Key.F5);
            shown.Add(swapper.activeIndex);
            // Skipped for the first press: that one moves from 0 to 1 while item 2 is still on as
            // authored, so two are on. The second press reaches item 2, and from then on a single
            // one is.
            if (i > 0) Assert.Equal(1, items.Count(e => e.ActiveSelf));
            Assert.True(items[swapper.activeIndex].ActiveSelf);
        }
        Assert.Equal([1, 2, 0, 1], shown);

        // A key other than the swapper's own must leave the index at 1.
        Release(Key.F6);
        Assert.Equal(1, swapper.activeIndex);
    }

    [Fact]
    public void The_ground_swapper_hides_the_dressing_and_changes_the_ground_on_odd_presses_of_G()
    {
        var ground = _host.CreateEntity("ground").AddBehaviour(new MeshRenderer());
        Material one = new(Shader.Lit, "one"), two = new(Shader.Lit, "two");
        ground.SharedMaterial = one;
        var dressing = new[] { _host.CreateEntity("tree"), _host.CreateEntity("rock") };
        var swapper = _host.CreateEntity("swapper").AddBehaviour(new GroundSwapper { groundRenderer = ground, mat1 = one, mat2 = two, toDisable = dressing });

        Release(Key.H);
        Assert.Equal(0, swapper.active);
        Release(Key.G);
        // The counter goes up with each press and does not return to 0. On 1 the dressing is
        // hidden and the second material shows; on 2 both are back.
        Assert.Equal((1, false, false), (swapper.active, dressing[0].ActiveSelf, dressing[1].ActiveSelf));
        Assert.Same(two, ground.SharedMaterial);
        Release(Key.G);
        Assert.Equal((2, true, true), (swapper.active, dressing[0].ActiveSelf, dressing[1].ActiveSelf));
        Assert.Same(one, ground.SharedMaterial);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_carries_its_debug_tools_only_when_asked(bool debug)
    {
        // Needs a host of its own, because the debug option is fixed when the host is created.
        using var host = new GameHost(new GameHostOptions { Seed = 1, ContentRoot = TestHosts.ContentRoot, DebugTools = debug });
        TarvoContent.Register(host);
        // The whole start: the level scene loads beside the persistent one, and the arena spawner builds its stages into it.
        host.Boot(ContentKeys.BootScene);
        Entity? stage = null;
        // The stage appears some frames after the boot, so the lambda looks again as the host
        // steps and keeps what it finds, for at most 120 steps.
        Assert.True(host.StepUntil(() => (stage = FirstStage(host)) is not null, 120));
        var overlay = host.Scenes.KeptScene.RootEntities.SingleOrDefault(e => e.Name == DebugTools.OverlayName);
        // A missing overlay entity gives null through the conditional access, which counts as no
        // overlay, as the run without debug tools expects.
        Assert.Equal(debug, overlay?.GetBehaviour<Deb>() is not null);

        var lights = host.Scenes.ActiveScene.RootEntities.SingleOrDefault(e => e.Name == DebugTools.LightSwapperName)?.GetBehaviour<GameObjectSwapper>();
        var ground = stage!.GetBehaviour<GroundSwapper>();
        Assert.Equal(debug, lights is not null);
        Assert.Equal(debug, ground is not null);
        // The checks below use the tools themselves, which are absent in this case.
        if (!debug) return;

        Assert.Equal(DebugTools.LightKey, lights!.key);
        Assert.Equal(3, lights.gameObjects.Length);
        host.Step(1);
        var sun = host.Rendering.Sun;
        host.Input.SetKey(DebugTools.LightKey, true);
        host.Step(1);
        host.Input.SetKey(DebugTools.LightKey, false);
        host.Step(1);
        Assert.NotSame(sun, host.Rendering.Sun);
        // After the press another light is the sun and there is still just one, so the swapper
        // replaced the light and did not add to it.
        Assert.Equal(1, host.Rendering.Lights.Count);
        Assert.Same(stage.FindChild("Floor")!.GetBehaviour<MeshRenderer>(), ground!.groundRenderer);
        Assert.NotSame(ground.mat1, ground.mat2);
    }

    /// <summary>
    /// Gives null as long as the active scene holds no stage with index 0, which lets the caller
    /// use it as the condition to wait for.
    /// </summary>
    private static Entity? FirstStage(GameHost host) => host.Scenes.ActiveScene.RootEntities
        .SelectMany(e => e.GetBehavioursInChildren<Tarvo.Stages.StageDataHolder>())
        .FirstOrDefault(h => h.StageData.stageIndex == 0)?.Entity;
}
