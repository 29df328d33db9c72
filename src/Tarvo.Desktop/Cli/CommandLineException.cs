namespace Tarvo.Desktop.Cli;

/// <summary>A command line the program cannot run with; its message is one line meant for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);
