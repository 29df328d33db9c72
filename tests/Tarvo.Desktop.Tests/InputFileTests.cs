using System.Diagnostics;

namespace Tarvo.Desktop.Tests;

/// <summary>A record or an input script that is no regular file, or too large to be one, is refused before it is read.</summary>
public class InputFileTests
{
    [Theory]
    [InlineData("--replay", "fifo", "is not a regular file")]
    [InlineData("--replay", "/dev/zero", "is not a regular file")]
    [InlineData("--replay", "huge", "is larger than 32 MB")]
    [InlineData("--replay", "folder", "is a folder, not a file")]
    [InlineData("--input-script", "fifo", "is not a regular file")]
    [InlineData("--input-script", "/dev/urandom", "is not a regular file")]
    [InlineData("--input-script", "huge", "is larger than 32 MB")]
    public async Task An_input_file_that_is_no_regular_file_or_too_large_is_refused_in_one_line_and_exit_code_2(string option, string kind, string expected)
    {
        var dir = TarvoProcess.TempDir();
        var path = kind.StartsWith('/') ? kind : Path.Combine(dir, kind);
        if (kind == "fifo")
        {
            using var mkfifo = Process.Start("mkfifo", path)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        if (kind == "folder") Directory.CreateDirectory(path);
        if (kind == "huge")
        {
            // A sparse file of 3 GB: nothing on the disk, all of it for a reader to take into memory.
            using var file = File.Create(path);
            file.SetLength(3L << 30);
        }
        string[] args = option == "--replay"
            ? ["--headless", "--replay", path]
            : ["--headless", "--frames", "5", "--data-dir", dir, "--input-script", path];
        // A heap of 1 GB at most: what took the whole memory before runs out of it soon.
        var env = new Dictionary<string, string?> { ["DOTNET_GCHeapHardLimit"] = "0x40000000" };
        using var p = TarvoProcess.Start(AppContext.BaseDirectory, env, args);
        var errorText = p.StandardError.ReadToEndAsync();
        var outputText = p.StandardOutput.ReadToEndAsync();
        using (var patience = new CancellationTokenSource(TimeSpan.FromMinutes(1)))
        {
            try
            {
                await p.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"tarvo {string.Join(' ', args)} was still reading after a minute");
            }
        }
        string error = await errorText, output = await outputText;
        Assert.True(p.ExitCode == 2, $"exit code {p.ExitCode}: {error}{output}");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(option == "--replay" ? $"tarvo: record file '{path}' " : $"tarvo: input script '{path}' ", line);
        Assert.Contains(expected, line);
    }
}
