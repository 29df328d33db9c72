namespace Tarvo.Content.Checking;

/// <summary>What a <see cref="ContentChecker"/> run found, and how much it looked at.</summary>
public sealed class ContentCheckReport(IReadOnlyList<ContentProblem> problems, int dataFiles, int templates, int scenes)
{
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;

    public int DataFiles { get; } = dataFiles;
    public int Templates { get; } = templates;
    public int Scenes { get; } = scenes;

    public bool IsClean => Problems.Count == 0;

    /// <summary>One line: "content OK" with the counts, or how many problems were found.</summary>
    public string Summary => IsClean
        ? $"content OK: {DataFiles} data files, {Templates} templates and {Scenes} scenes checked"
        : $"content has {Problems.Count} problem{(Problems.Count == 1 ? "" : "s")} ({DataFiles} data files, {Templates} templates and {Scenes} scenes checked)";
}
