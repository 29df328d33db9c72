/*
 * Checks how JSON files under a content root become DataAsset objects. HostWithFiles writes the
 * given files to a temporary folder and opens a host on it; the tests then load by path without
 * the extension and look at the values or at the last logged error. They also cover sharing by
 * path, paths that leave the root, and the release of assets nobody holds.
 */
using Tarvo.Platform.Assets;

namespace Tarvo.Platform.Tests.Assets;

public class ResourcesTests
{
    public sealed class Sample : DataAsset
    {
        public int count;
        public Vec3 where;
        public Rgba colour;
        public Int2 cell;
        public int enabledTimes;

        /// <summary>
        /// Counts the calls, so a test can tell how often an instance was enabled.
        /// </summary>
        protected internal override void OnEnable() => enabledTimes++;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Called without files, it gives a host
    /// with no content to load.
    /// </summary>
    private static (Platform.Hosting.GameHost Host, string Root) HostWithFiles(params (string Path, string Json)[] files)
    {
        var root = TestHosts.TempDir();
        foreach (var (path, json) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }
        return (TestHosts.New(contentRoot: root), root);
    }

    [Fact]
    public void Loads_json_data_with_engine_value_types_and_shares_one_instance_per_path()
    {
        // The comment and the trailing comma are not strict JSON; hand-written files may contain
        // both.
        var (host, _) = HostWithFiles(("Things/First.json", """
            // authored by hand
            { "count": 3, "where": [1, 2.5, -3], "colour": "#FF8000", "cell": [4, 5], }
            """));
        // A deconstructed variable cannot be declared with using, so a second one disposes the
        // host when the test ends.
        using var _h = host;

        var a = host.Resources.Load<Sample>("Things/First")!;
        Assert.Equal("First", a.Name);
        Assert.Equal(3, a.count);
        Assert.Equal(new Vec3(1, 2.5f, -3), a.where);
        // Each pair of hex digits is divided by 255: FF gives 1, 80 gives 128 / 255 and 00 gives
        // 0.
        Assert.Equal(new Rgba(1, 128 / 255f, 0), a.colour);
        Assert.Equal(new Int2(4, 5), a.cell);
        Assert.Equal(1, a.enabledTimes);
        Assert.Same(a, host.Resources.Load<Sample>("Things/First"));

        var copy = a.Clone<Sample>();
        copy.count = 9;
        Assert.Equal(3, a.count);
        // The clone copies the count of 1 and is then enabled itself, which makes 2.
        Assert.Equal(2, copy.enabledTimes);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Things/../../outside")]
    [InlineData("/etc/passwd")]
    public void Paths_that_leave_the_content_root_are_refused_and_logged(string path)
    {
        var (host, root) = HostWithFiles(("Things/First.json", "{}"));
        using var _h = host;
        // The file really exists beside the root, so for the relative paths a null result means
        // refusal and not a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.json"), """{ "count": 1 }""");

        Assert.Null(host.Resources.Load<Sample>(path));
        Assert.Contains("refused", host.Log.LastError!.Message);
    }

    /// <summary>
    /// The second column is text the message must contain. The last case is cut short and has no
    /// field to blame, so only the file name is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "count": "three" }""", "$.count")]
    [InlineData("""{ "cuont": 3 }""", "cuont")]
    [InlineData("""{ "where": [1, 2] }""", "$.where")]
    [InlineData("""{ "count": 3 """, "Bad.json")]
    public void A_malformed_file_is_a_logged_error_naming_the_file_and_the_field(string json, string expected)
    {
        var (host, _) = HostWithFiles(("Things/Bad.json", json));
        using var _h = host;
        Assert.Null(host.Resources.Load<Sample>("Things/Bad"));
        var message = host.Log.LastError!.Message;
        Assert.Contains("Things/Bad.json", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void A_missing_file_is_a_logged_error_and_the_asset_service_fails_its_operation()
    {
        var (host, _) = HostWithFiles();
        using var _h = host;
        var op = host.Assets.LoadAssetAsync<Sample>("Things/Missing");
        // The operation's status is read only after a frame has run.
        host.Step(1);
        Assert.Equal(AssetOperationStatus.Failed, op.Status);
        Assert.Contains("Things/Missing", host.Log.LastError!.Message);
    }

    [Fact]
    public void Unused_assets_are_released_and_held_ones_survive()
    {
        var (host, _) = HostWithFiles(("A.json", "{}"), ("B.json", "{}"));
        using var _h = host;
        var held = host.Resources.Load<Sample>("A");
        LoadAndDrop(host);
        Assert.Equal(1, host.Memory.UnloadUnusedAssets());
        // Besides checking the shared instance, this later use of held keeps A reachable during
        // the unload above, so only B is counted.
        Assert.Same(held, host.Resources.Load<Sample>("A"));

        // Loading in a separate method leaves no local or temporary in the test that could keep B
        // reachable.
        static void LoadAndDrop(Platform.Hosting.GameHost h) => h.Resources.Load<Sample>("B");
    }
}
