namespace Tarvo.Desktop.Simulation;

/// <summary>How an outcome is written in the level lines, the table and the report: its name in lower case, words apart ("left behind").</summary>
public static class LevelOutcomeNames
{
    public static string Of(LevelOutcome outcome)
    {
        var name = outcome.ToString();
        var text = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) text.Append(' ');
            text.Append(char.ToLowerInvariant(name[i]));
        }
        return text.ToString();
    }
}
