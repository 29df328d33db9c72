namespace Tarvo.Desktop;

/// <summary>What the program's exit code tells.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The program could not run as asked (no window, a failed screenshot, an unexpected fault).</summary>
    public const int Failure = 1;

    /// <summary>A bad option, an unknown scene or an unreadable input script.</summary>
    public const int Usage = 2;
}
