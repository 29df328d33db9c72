/*
 * Tests PositionDataLoader against real JSON files in a temporary folder. The constructor writes
 * the files, starts a host on that folder and listens to the static loaded channel; each announced
 * loader ends up in _announced. On its first frame a loader fills its entries in order from
 * PositionHolders/kind/name and then announces itself, or stops at the first list it cannot find.
 */
using Tarvo.Platform.Hosting;
using Tarvo.Positions.DataHolders;

namespace Tarvo.Game.Tests.Spawners;

[Collection(ProcessWideCollection.Name)]
public sealed class PositionDataLoaderTests : IDisposable
{
    private readonly string _root = TestHosts.TempDir();
    private readonly GameHost _host;
    private readonly List<PositionDataLoader> _announced = new();

    public PositionDataLoaderTests()
    {
        // This file leaves out IsLocal, which must then read as false; the Stage file sets it to
        // true.
        Write("Block/Stage_0", """{ "Positions": [[1, 0, 2], [3, 0, 4]] }""");
        Write("Stage/Stage_0", """{ "IsLocal": true, "Positions": [[0, 0, 0], [0, 10, 30], [0, 20, 60]] }""");
        _host = TestHosts.New(_root);
        PositionDataLoadedEventChannel.OnInvoke += OnLoaded;
    }

    public void Dispose()
    {
        // The channel is static, so the handler has to go, or loaders of later tests would be
        // added to this list too. The folder is deleted last, once the host that reads from it is
        // disposed.
        PositionDataLoadedEventChannel.OnInvoke -= OnLoaded;
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void On_its_first_frame_it_loads_every_list_in_place_and_then_announces_itself_once()
    {
        bool loadedWhenAnnounced = false;
        // Looks at the lists from inside the event, which shows that they are filled before the
        // announcement and not just by the end of the frame.
        Action<PositionDataLoader> check = l => loadedWhenAnnounced = l.GetPositions(PositionDataType.Stage) is { Length: 3 };
        PositionDataLoadedEventChannel.OnInvoke += check;
        try
        {
            var loader = Loader("Stage_0", PositionDataType.Block, PositionDataType.Stage, PositionDataType.Block);
            // Adding the behaviour loads nothing by itself. The three frames that follow would
            // also reveal a second announcement.
            Assert.Empty(_announced);
            _host.Step(frames: 3);

            Assert.Same(loader, Assert.Single(_announced));
            Assert.True(loadedWhenAnnounced);
            Assert.Equal("Stage_0", loader.GetDataName());

            // The entries hold the holders' own arrays, not copies.
            var blocks = _host.Resources.Load<PositionHolder>("PositionHolders/Block/Stage_0")!;
            var stages = _host.Resources.Load<PositionHolder>("PositionHolders/Stage/Stage_0")!;
            Assert.Same(blocks.Positions, loader.GetPositions(PositionDataType.Block));
            Assert.Same(stages.Positions, loader.GetPositions(PositionDataType.Stage));
            // The kind Block is asked for twice, and the repeated entry must get the very same
            // array as the first.
            Assert.Same(blocks.Positions, loader.dataToLoad[2].positions);
            Assert.Equal([new Vec3(1f, 0f, 2f), new Vec3(3f, 0f, 4f)], blocks.Positions);
            Assert.True(stages.IsLocal);
            Assert.False(blocks.IsLocal);

            // Kinds that are not among the entries give null and log no error.
            Assert.Null(loader.GetPositions(PositionDataType.Bridge));
            Assert.Null(loader.GetPositions(PositionDataType.Character));
            Assert.Equal(0, _host.Log.ErrorCount);
        }
        finally
        {
            PositionDataLoadedEventChannel.OnInvoke -= check;
        }
    }

    [Fact]
    public void A_loader_with_nothing_to_load_announces_itself_at_once()
    {
        var loader = Loader("1_Arena");
        _host.Step();
        Assert.Same(loader, Assert.Single(_announced));
        Assert.All(Enum.GetValues<PositionDataType>(), t => Assert.Null(loader.GetPositions(t)));
    }

    [Fact]
    public void A_missing_list_is_logged_stops_the_loading_and_the_loader_is_never_announced()
    {
        // Bridge has no file and stands between two kinds that do. Block is therefore loaded
        // before the failure, while Stage keeps null positions although its file exists.
        var loader = Loader("Stage_0", PositionDataType.Block, PositionDataType.Bridge, PositionDataType.Stage);
        _host.Step(frames: 2);

        Assert.Empty(_announced);
        Assert.NotNull(loader.dataToLoad[0].positions);
        Assert.Null(loader.dataToLoad[2].positions);
        Assert.Contains("PositionHolders/Bridge/Stage_0", _host.Log.LastError!.Message);
    }

    [Theory]
    [InlineData(PositionDataType.Block, "Stage_0", "PositionHolders/Block/Stage_0")]
    [InlineData(PositionDataType.Stage, "1_Arena", "PositionHolders/Stage/1_Arena")]
    [InlineData(PositionDataType.Character, "", "PositionHolders/Character/")]
    [InlineData(PositionDataType.Bridge, "Stage_2", "PositionHolders/Bridge/Stage_2")]
    public void Paths_join_the_kind_and_the_name(PositionDataType type, string name, string path)
    {
        // An empty name is not refused; the path then simply ends in the slash after the kind.
        Assert.Equal(path, PositionDataLoader.GetPath(type, name));
    }

    /// <summary>
    /// Each entry starts with a kind and no positions, which the loader fills in on its first
    /// frame; without kinds dataToLoad is an empty array.
    /// </summary>
    private PositionDataLoader Loader(string name, params PositionDataType[] types) =>
        _host.CreateEntity(name).AddBehaviour(new PositionDataLoader
        {
            dataName = name,
            dataToLoad = types.Select(t => new PositionData { positionDataType = t }).ToArray(),
        });

    private void OnLoaded(PositionDataLoader loader) => _announced.Add(loader);

    private void Write(string relative, string json)
    {
        // Has to match what PositionDataLoader.GetPath builds, with .json added for the file on
        // disk.
        var file = Path.Combine(_root, "PositionHolders", relative + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}
