using Tarvo.Content.Checking;

namespace Tarvo.Game.Tests.Content;

[Collection(ProcessWideCollection.Name)]
public sealed class ContentCheckerTests
{
    [Fact]
    public void Probe()
    {
        var dir = TestHosts.TempDir();
        CopyDir(TestHosts.ContentRoot, dir);
        File.WriteAllText(Path.Combine(dir, "Stages/Sandbox.json"), File.ReadAllText(Path.Combine(dir, "Stages/Sandbox.json")).Replace("\"stageIndex\": 0", "\"stageIndex\": \"zero\""));
        File.WriteAllText(Path.Combine(dir, "Grids/Grid4x10.json"), "{ \"xCount\": 4, \"zCount\": 10, \"rows\": 3 }");
        File.Delete(Path.Combine(dir, "Colors/Green.json"));
        File.Delete(Path.Combine(dir, "Bricks/T/T 90.json"));
        File.WriteAllText(Path.Combine(dir, "PositionHolders/Character/Sandbox_0.json"), "{\"IsLocal\": true, \"Positions\": [[1,2]]}");
        File.WriteAllText(Path.Combine(dir, "Misc.json"), "{}");
        var report = new ContentChecker(dir).Run();
        Assert.Fail(string.Join("\n", report.Problems) + "\n" + report.Summary);
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), true);
    }
}
