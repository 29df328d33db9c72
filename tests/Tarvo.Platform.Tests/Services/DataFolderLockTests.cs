/*
 * Checks that a data folder can be held by one holder at a time and that unusable paths are
 * refused with a reason. Each test works in its own temporary folder on the real file system.
 */
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Services;

public class DataFolderLockTests
{
    [Fact]
    public void A_folder_is_held_by_one_at_a_time_and_free_again_once_let_go()
    {
        var dir = Path.Combine(TestHosts.TempDir(), "made", "here");
        var first = DataFolderLock.Acquire(dir);
        // Acquire creates the missing folders on the way.
        Assert.True(Directory.Exists(dir));

        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(dir));
        Assert.Equal($"another Tarvo is using {Path.GetFullPath(dir)}", refused.Message);
        // The same folder named another way is the same folder.
        Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(dir + "/../here/"));

        first.Dispose();
        // Would throw if the first lock were still held.
        DataFolderLock.Acquire(dir).Dispose();
    }

    [Theory]
    [InlineData("file", "it is a file")]
    [InlineData("under a file", "a part of the path is a file")]
    [InlineData("device", "it is not a folder")]
    [InlineData("lock is a folder", "is not a regular file")]
    public void A_path_that_cannot_be_a_data_folder_is_refused_with_the_reason(string kind, string why)
    {
        var root = TestHosts.TempDir();
        var file = Path.Combine(root, "file");
        File.WriteAllText(file, "x");
        string dir = kind switch
        {
            "file" => file,
            "under a file" => Path.Combine(file, "data"),
            "device" => "/dev/null",
            _ => Path.Combine(root, "data"),
        };
        // The device path has this meaning only outside Windows.
        if (kind == "device" && OperatingSystem.IsWindows()) return;
        // Puts a folder where the lock file would have to go.
        if (kind == "lock is a folder") Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));

        // Accepts exactly IOException and no derived type, which keeps a bad path distinct from a
        // folder in use.
        var ex = Assert.Throws<IOException>(() => DataFolderLock.Acquire(dir));

        Assert.IsNotType<DataFolderInUseException>(ex);
        Assert.Contains(why, ex.Message);
        // The refused attempt must leave an existing file as it was.
        Assert.Equal("x", File.ReadAllText(file));
    }
}
