/*
 * Checks scene loads, unloads, entity moves, instantiation and template loads against a headless
 * host. Content is registered under string keys, requested through host.Assets, and tracked by the
 * returned handle, which finishes only during a later host.Step. Assertions placed before a step
 * therefore prove that nothing happened early, and those after it check the result. Recorder
 * behaviours write into a journal list the test holds, so lifecycle calls of built entities can be
 * read back in order.
 */
using Tarvo.Platform.Assets;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Registers two scenes with one root each, whose Recorder writes to the caller's journal.
    /// Nothing is booted here, so the caller must call Boot before it relies on an active scene.
    /// </summary>
    private static Platform.Hosting.GameHost HostWithScenes(List<string> journal)
    {
        var host = TestHosts.New();
        host.Content.Register("Boot", SceneDefinition.Create("Boot", s => s.CreateEntity("boot").AddBehaviour(new Recorder(journal, "boot"))));
        host.Content.Register("Level", SceneDefinition.Create("Level", s => s.CreateEntity("level").AddBehaviour(new Recorder(journal, "level"))));
        return host;
    }

    [Fact]
    public void Scene_loads_and_unloads_complete_through_handles_on_a_later_frame()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var loaded = new List<string>();
        // Subscribed before Boot so that the boot load is recorded too; the list ends as
        // "Boot:Single", then "Level:Additive".
        host.Scenes.SceneLoaded += (s, m) => loaded.Add($"{s.Name}:{m}");
        host.Boot("Boot");
        Assert.Equal(1, host.Scenes.SceneCount);

        var op = host.Assets.LoadSceneAsync("Level", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        Assert.Equal(1, host.Scenes.SceneCount);
        // Nullable, so that a callback that never ran shows up as null instead of as a default
        // instance.
        SceneInstance? completed = null;
        op.Completed += o => completed = o.Result;
        host.Step(1);

        Assert.True(op.IsDone);
        Assert.Equal(AssetOperationStatus.Succeeded, op.Status);
        Assert.Equal("Level", completed!.Value.SceneName);
        Assert.Equal(2, host.Scenes.SceneCount);
        Assert.Equal("Boot", host.Scenes.ActiveScene.Name);   // additive loads do not change the active scene
        Assert.Equal(["Boot:Single", "Level:Additive"], loaded);

        var unload = host.Assets.UnloadSceneAsync(op.Result);
        // The unload is deferred like the load: both scenes still count until the next step.
        Assert.Equal(2, host.Scenes.SceneCount);
        host.Step(1);
        Assert.True(unload.IsDone);
        // The unload handle releases itself on completion; the test makes no release call.
        Assert.True(unload.IsReleased);
        Assert.Equal(1, host.Scenes.SceneCount);
        Assert.Contains("level.OnDestroy", journal);
    }

    [Fact]
    public void A_single_load_replaces_every_scene_but_kept_entities_survive()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Boot("Boot");
        var kept = host.CreateEntity("kept");
        var child = kept.CreateChild("child");
        host.Scenes.KeepAcrossLoads(child);   // keeps the whole root
        // Taken before the load, because afterwards ActiveScene is "Level" and no longer leads to
        // this entity.
        var boot = host.Scenes.ActiveScene.RootEntities[0];

        host.Assets.LoadSceneAsync("Level", LoadSceneMode.Single);
        host.Step(1);

        Assert.False(boot.Exists);
        Assert.True(kept.Exists);
        Assert.Same(host.Scenes.KeptScene, kept.Scene);
        // The kept entity lives in KeptScene, which is not counted, so only "Level" makes up the
        // 1.
        Assert.Equal(1, host.Scenes.SceneCount);
        Assert.Equal("Level", host.Scenes.ActiveScene.Name);
        Assert.Equal("Level", host.CreateEntity("new").Scene.Name);
    }

    [Fact]
    public void Entities_move_between_scenes_and_the_active_scene_receives_new_roots()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Boot("Boot");
        var op = host.Assets.LoadSceneAsync("Level", LoadSceneMode.Additive);
        host.Step(1);
        var level = op.Result.Scene!;
        Assert.True(host.Scenes.SetActiveScene(level));
        var e = host.CreateEntity("e");
        Assert.Same(level, e.Scene);

        // Index 0 is still "Boot": making "Level" active does not reorder the scene list.
        var boot = host.Scenes.GetSceneAt(0);
        host.Scenes.MoveEntityToScene(e, boot);
        Assert.Same(boot, e.Scene);
        // Both root lists are checked, since a move must add to one and remove from the other;
        // otherwise the entity would belong to two scenes.
        Assert.Contains(e, boot.RootEntities);
        Assert.DoesNotContain(e, level.RootEntities);
    }

    [Fact]
    public void An_unknown_key_fails_the_operation_with_a_logged_error_and_the_loop_goes_on()
    {
        using var host = TestHosts.New();
        var op = host.Assets.LoadSceneAsync("Nowhere");
        var inst = host.Assets.InstantiateAsync("NoTemplate");
        // One step is enough to finish a request; the second shows that the loop still runs after
        // the failures.
        host.Step(2);
        Assert.Equal(AssetOperationStatus.Failed, op.Status);
        Assert.Equal(AssetOperationStatus.Failed, inst.Status);
        Assert.Null(inst.Result);
        // Two requests fail, so LastError may belong to "NoTemplate". Joining it with the scene
        // operation's exception lets either text supply the key.
        Assert.Contains("Nowhere", host.Log.LastError!.Message + " " + op.Exception!.Message);
        // One error per failed request, and the second frame adds none.
        Assert.Equal(2, host.Log.ErrorCount);
    }

    [Fact]
    public void Instantiation_through_the_asset_service_completes_next_frame_under_its_parent()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        host.Content.Register("Piece", Template.Create("Piece", r => r.AddBehaviour(new Recorder(journal, "piece"))));
        var parent = host.CreateEntity("parent");
        parent.Position = new Vec3(1, 2, 3);
        var op = host.Assets.InstantiateAsync("Piece", parent);
        Assert.Empty(journal);
        host.Step(1);
        Assert.Same(parent, op.Result!.Parent);
        // The template sets no position, so the piece reports the place of its parent.
        Assert.Equal(new Vec3(1, 2, 3), op.Result.Position);
        // The exact list also shows that OnFirstFrame and OnFrame have not run by the end of the
        // completing step.
        Assert.Equal(["piece.OnCreate", "piece.OnEnable"], journal);
    }

    [Fact]
    public void A_template_load_hands_over_the_registered_template_next_frame_without_building_it()
    {
        using var host = TestHosts.New();
        var journal = new List<string>();
        var template = Template.Create("Piece", r => r.AddBehaviour(new Recorder(journal, "piece")));
        host.Content.Register("Piece", template);
        var op = host.Assets.LoadTemplateAsync("Piece");
        var missing = host.Assets.LoadTemplateAsync("Nothing");
        Assert.False(op.IsDone);
        host.Step(1);
        // The very instance that was registered is handed over, not a copy.
        Assert.Same(template, op.Result);
        Assert.Empty(journal);
        Assert.Equal(AssetOperationStatus.Failed, missing.Status);
        Assert.Contains("Nothing", host.Log.LastError!.Message);
    }
}
