/*
 * Follows the start of the game through three small scenes: Boot brings in Persistent, and a
 * requester there asks for Level. The constructor registers the scenes and listens on two scene
 * channels; the handlers write a journal that shows the order of events and the state of the
 * scenes at that moment. The tests then boot, step the host until the level is there, and check
 * requests, the loading canvas and the requester. A last test covers the stored level number.
 */
using Sorrel.Utility;
using Tarvo.Core;
using Tarvo.Platform.Assets;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.SceneManagement;
using Tarvo.UI;

namespace Tarvo.Game.Tests.flow;

[Collection(ProcessWideCollection.Name)]
public sealed class BootAndSceneLoadingTests : IDisposable
{
    private readonly GameHost _host = TestHosts.New();
    private readonly List<string> _journal = new();
    /// <summary>
    /// Set by the builder of the Persistent scene, so read it only after a boot has brought that
    /// scene in.
    /// </summary>
    private Entity _canvas = null!;

    public BootAndSceneLoadingTests()
    {
        _host.Content.Register("Boot", SceneDefinition.Create("Boot", s =>
            s.CreateEntity("init").AddBehaviour(new Initializer { _assetReference = "Persistent" })));
        _host.Content.Register("Persistent", SceneDefinition.Create("Persistent", s =>
        {
            // This must stay the first entity of the scene, because the Loader property takes the
            // first root.
            s.CreateEntity("loader").AddBehaviour<SceneLoader>();
            _canvas = s.CreateEntity("loading canvas");
            _canvas.AddBehaviour<LoadingCanvasActivator>();
            var requester = s.CreateEntity("requester");
            requester.AddBehaviour(new FirstSceneRequester { sceneReference = "Level" });
            requester.AddBehaviour<RenderingSetter>();
        }));
        _host.Content.Register("Level", SceneDefinition.Create("Level", s => s.CreateEntity("level root")));
        // Subscribed before a test boots, so that the events of the first load are in the journal
        // as well.
        BeforeSceneLoadEventChannel.OnInvoke += OnBefore;
        SceneLoadedEventChannel.OnInvoke += OnLoaded;
    }

    public void Dispose()
    {
        BeforeSceneLoadEventChannel.OnInvoke -= OnBefore;
        SceneLoadedEventChannel.OnInvoke -= OnLoaded;
        _host.Dispose();
    }

    private void OnBefore() => _journal.Add("before");

    /// <summary>
    /// The active scene and the scene count are read while the event is being raised, which records
    /// the state at that point and not the final one.
    /// </summary>
    private void OnLoaded(SceneInstance s) =>
        _journal.Add($"loaded {s.SceneName}, active {_host.Scenes.ActiveScene.Name}, scenes {_host.Scenes.SceneCount}");

    /// <summary>
    /// Holds only once the persistent scene has replaced the boot scene and stands at index 0.
    /// </summary>
    private SceneLoader Loader => _host.Scenes.GetSceneAt(0).RootEntities[0].GetBehaviour<SceneLoader>()!;

    [Fact]
    public void Boot_replaces_the_boot_scene_by_the_persistent_one_then_loads_the_level_beside_it()
    {
        _host.Boot("Boot");
        // The count alone would not do: the journal shows two scenes while Persistent is still
        // active, so the wait also asks for the level to be active.
        Assert.True(_host.StepUntil(() => _host.Scenes.SceneCount == 2 && _host.Scenes.ActiveScene.Name == "Level", 20));

        Assert.Equal("Persistent", _host.Scenes.GetSceneAt(0).Name);
        Assert.Equal("Level", _host.Scenes.GetSceneAt(1).Name);
        // Announced before the level becomes the active scene; nothing was unloaded first.
        Assert.Equal(["before", "loaded Level, active Persistent, scenes 2"], _journal);
        Assert.True(_canvas.ActiveSelf);                      // shown until the characters stand in place
        Assert.Equal(60, _host.RenderSettings.TargetFrameRate); // the requester's first frame comes last
        Assert.Equal(0, _host.RenderSettings.VSyncCount);
        Assert.True(_host.Analytics.IsInitialized);
        Assert.Equal(1, _host.Social.ActivationCount);
    }

    [Fact]
    public void A_new_request_unloads_the_old_level_before_loading_and_the_flags_are_honoured()
    {
        _host.Boot("Boot");
        _host.StepUntil(() => _host.Scenes.SceneCount == 2, 20);
        _host.Step(1);
        var first = Loader.LastLoadedScene.Scene!;
        // Hides the canvas first, so that a request that leaves it alone can be told from one that
        // shows it.
        LoadingCanvasRequestEventChannel.InvokeEvent(false);
        // Drops the entries of the first load, so the journal below holds the second load only.
        _journal.Clear();

        SceneLoadRequestEventChannel.InvokeEvent(new() { SceneKey = "Level", activateLoadingCanvas = false });
        Assert.False(_canvas.ActiveSelf);                       // left as it was
        // Unloaded and loaded in the frame after the request, the old level first.
        _host.Step(1);
        Assert.False(first.IsLoaded);
        var second = Loader.LastLoadedScene.Scene!;
        Assert.NotSame(first, second);
        Assert.Same(second, _host.Scenes.ActiveScene);
        // A count of 2 at this moment proves the old level was gone; had it still been loaded, the
        // entry would say 3.
        Assert.Equal(["before", "loaded Level, active Persistent, scenes 2"], _journal);  // gone before the new one loaded

        SceneLoadRequestEventChannel.InvokeEvent(new() { SceneKey = "Level", unloadCurrent = false });
        // This request does not set the canvas flag, and the canvas is shown during the raise
        // itself, before any step.
        Assert.True(_canvas.ActiveSelf);
        _host.Step(3);
        // The persistent scene and two levels make three.
        Assert.Equal(3, _host.Scenes.SceneCount);               // the old level stays beside the new one
        Assert.True(second.IsLoaded);
    }

    [Fact]
    public void The_requester_does_nothing_but_go_away_when_a_level_is_open_already()
    {
        _host.Boot("Boot");
        _host.StepUntil(() => _host.Scenes.SceneCount == 2, 20);
        _host.Step(1);
        // The boot has already written entries, so the test compares counts instead of expecting
        // an empty journal.
        int loads = _journal.Count;
        var extra = _host.Scenes.GetSceneAt(0).CreateEntity("second requester");
        extra.AddBehaviour(new FirstSceneRequester { sceneReference = "Level" });
        _host.Step(3);
        Assert.False(extra.Exists);
        Assert.Equal(loads, _journal.Count);
    }

    [Fact]
    public void Progress_is_the_stored_level_and_the_shown_level_is_one_more()
    {
        // LevelSave is static, so it is pointed at this test's own store before anything is read
        // from it.
        LevelSave.Bind(_host.Store);
        Assert.Equal(0, LevelSave.Level);
        Assert.Equal(1, LevelSave.UILevel);
        LevelSave.Level = 2;
        Assert.Equal(2, _host.Store.GetInt("Level"));
        // The stored level counts from 0 and the shown one from 1, so a stored 2 is shown as 3.
        Assert.Equal(3, LevelSave.UILevel);
    }
}
