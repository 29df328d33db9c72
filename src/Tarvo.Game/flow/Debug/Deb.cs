using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;

/// <summary>
/// Developer overlay: the stack trace of the last error or exception, in an editable text area
/// across the top of the screen (the text can be selected, trimmed or annotated while playing).
/// Only developer builds carry it, so a player never sees a stack trace.
/// </summary>
public sealed class Deb : Behaviour
{
    /// <summary>Where the overlay stands, screen pixels from the top left; it reaches the right edge.</summary>
    public const float X = 10f, Y = 10f, Height = 150f;

    /// <summary>The stack trace of the last error, as shown and possibly edited in the overlay.</summary>
    public string stack = "";

    protected override void OnCreate() => Host.Scenes.KeepAcrossLoads(Entity);

    protected override void OnEnable() => Host.Log.MessageLogged += OnMessageLogged;

    protected override void OnDisable() => Host.Log.MessageLogged -= OnMessageLogged;

    /// <summary>Keeps the stack trace of errors and exceptions; every other message leaves the overlay as it is.</summary>
    public void Log(string logString, string? stackTrace, LogLevel type)
    {
        if (type != LogLevel.Error) return;
        stack = stackTrace ?? "";
    }

    // After the frame, so an error of this frame is already in the area it draws.
    protected override void OnAfterFrame() =>
        stack = Host.UI.Gui.TextArea(X, Y, Host.Screen.Width - X, Height, stack);

    private void OnMessageLogged(LogEntry entry) => Log(entry.Message, entry.StackTrace, entry.Level);
}
