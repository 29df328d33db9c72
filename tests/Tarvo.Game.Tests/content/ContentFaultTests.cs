/*
 * Starts the game host on a copy of the content with one file spoilt and checks how the fault
 * surfaces. DataWith prepares the copy and returns its root. Unusable physics layers make
 * TarvoContent.Register throw, whereas a bad level file lets registration and boot go through, is
 * logged, and later brings up the loading screen's notice.
 */
using Tarvo.Content;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.UI;
using Tarvo.UI;

namespace Tarvo.Game.Tests.Content;

/// <summary>Broken authored data: a start that cannot happen says which file and field; a level that cannot be built says so on screen.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ContentFaultTests
{
    /// <summary>A copy of the authored data with one file replaced (or the whole folder missing).</summary>
    private static string DataWith(string? file, string? content)
    {
        var root = Path.Combine(TestHosts.TempDir(), "data");
        // The "data" subfolder has not been created at this point, so the returned path leads to a
        // missing folder.
        if (file is null) return root;
        foreach (var f in Directory.GetFiles(TestHosts.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(TestHosts.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Written after the copying, because File.Copy throws if its target already exists.
        File.WriteAllText(Path.Combine(root, file), content);
        return root;
    }

    /// <summary>
    /// Indexes in the expected fields count from zero: "Rock" is the second name of the first pair,
    /// hence ignore[0][1].
    /// </summary>
    [Theory]
    [InlineData("\u0007\u00ff\u0010garbage", "'Physics/Layers.json' is malformed")]
    [InlineData("""{ "names": [] }""", "field 'names': there is no layer \"Ground\"")]
    [InlineData("""{ "names": ["Default", "Ground", "Brick", "Character", "BrickTrigger", "CharacterTrigger"], "ignore": [["Brick", "Rock"]] }""", "field 'ignore[0][1]': the pair names the unknown layer \"Rock\"")]
    [InlineData("""{ "names": ["Ground"] }""", "field 'names[0]'")]
    [InlineData(null, "'Physics/Layers.json' under")] // no data folder at all
    public void Physics_layers_that_cannot_be_used_stop_the_start_with_the_file_and_the_field(string? layers, string expected)
    {
        var root = DataWith(layers is null ? null : "Physics/Layers.json", layers);
        using var host = TestHosts.New(root);

        var ex = Assert.Throws<InvalidDataException>(() => TarvoContent.Register(host));

        Assert.Contains("Physics/Layers", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData("PositionHolders/Character/Sandbox_0.json", """{ "IsLocal": false, "Positions": [] }""", "'PositionHolders/Character/Sandbox_0.json', field 'Positions': the list is empty")]
    [InlineData("Stages/Sandbox.json", """{ "bogus": [1, 2""", "'Stages/Sandbox.json' is malformed")]
    public void A_level_that_cannot_be_built_is_logged_and_the_loading_screen_says_so_after_a_few_seconds(string file, string content, string logged)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3, ContentRoot = DataWith(file, content), DataDirectory = TestHosts.TempDir() });
        var errors = new List<string>();
        // Collects each message the event delivers, whatever its level. Subscribing before
        // registration and boot keeps early messages from being missed.
        host.Log.MessageLogged += e => errors.Add(e.Message);
        TarvoContent.Register(host);
        host.Boot(ContentKeys.BootScene);

        // Searches the loaded scenes afresh on each call and includes inactive entities, so the
        // notice is found while it is still hidden.
        LoadingStallNotice? Find() => Enumerable.Range(0, host.Scenes.SceneCount).SelectMany(i => host.Scenes.GetSceneAt(i).RootEntities)
            .Select(e => e.GetBehaviourInChildren<LoadingStallNotice>(includeInactive: true)).FirstOrDefault(n => n is not null);
        Assert.True(host.StepUntil(() => Find() is not null, maxFrames: 10));
        var notice = Find()!;
        host.Step(60);
        // After one second the notice must still be hidden, so that a normal load doesn't flash
        // it; it then has six more seconds to appear.
        Assert.False(notice.IsShowing);
        Assert.True(host.StepUntil(() => notice.IsShowing, maxFrames: 60 * 6));

        Assert.Contains(errors, m => m.Contains(logged));
        var label = notice.label;
        Assert.True(label.Entity.ActiveInHierarchy);
        Assert.StartsWith(LoadingStallNotice.Message, label.Text);
        // The text on screen has to give the log file's path, which leads the player to the logged
        // cause.
        Assert.Contains(host.LogFilePath!, label.Text);
    }
}
