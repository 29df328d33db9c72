/*
 * Copies the shipped data to a temporary folder, breaks one grid file there and runs the content
 * check on the copy in-process, expecting one problem line and the summary.
 */
using Tarvo.Desktop.Commands;

namespace Tarvo.Desktop.Tests;

public class ContentCheckTests
{
    [Fact]
    public void A_broken_content_folder_gives_one_line_per_problem_then_the_summary_and_exit_code_1()
    {
        var dir = TarvoProcess.TempDir();
        var source = Path.Combine(AppContext.BaseDirectory, "data");
        // Folders come first, because File.Copy does not create missing ones.
        foreach (var d in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dir, Path.GetRelativePath(source, d)));
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(dir, Path.GetRelativePath(source, f)));
        // Only xCount has the wrong type; zCount stays a number, so exactly one problem is due.
        File.WriteAllText(Path.Combine(dir, "Grids/Grid5x12.json"), """{ "xCount": "five", "zCount": 12 }""");

        var output = new StringWriter();
        Assert.Equal(ExitCodes.Failure, CheckContentCommand.Run(output, dir));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Grids/Grid5x12.json: xCount: ", lines[0]);
        Assert.StartsWith("content has 1 problem ", lines[^1]);
        Assert.Equal(2, lines.Length);
    }
}
