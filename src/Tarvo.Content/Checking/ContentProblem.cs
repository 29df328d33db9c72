namespace Tarvo.Content.Checking;

/// <summary>
/// One thing wrong with the authored content. <see cref="File"/> is a data file (relative to the
/// content root, "Stages/Sandbox.json") or a registered template or scene ("template Stages/Sandbox");
/// <see cref="Field"/> is the member inside it ("GridData.xCount", "Floor/GroundSwapper.mat1"), or
/// empty when the problem is the whole file.
/// </summary>
public sealed record ContentProblem(string File, string Field, string Message)
{
    /// <summary>One line: file, field and what is wrong.</summary>
    public override string ToString() => Field.Length == 0 ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";
}
