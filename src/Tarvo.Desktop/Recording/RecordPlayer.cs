using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// Plays a <see cref="RunRecord"/> back at the same point it was recorded: before each frame,
/// <see cref="PlayFrame"/> makes the frame's recorded device calls, keeps the screen at the
/// recorded size and gives the delta to step the frame by.
/// </summary>
public sealed class RecordPlayer(RunRecord record)
{
    private int _width = record.Header.ScreenWidth, _height = record.Header.ScreenHeight;

    public RunRecord Record => record;

    public int FramesPlayed { get; private set; }

    public bool Finished => FramesPlayed >= record.Frames.Count;

    /// <summary>The screen size the replay wants now (the window follows it where it can).</summary>
    public (int Width, int Height) ScreenSize => (_width, _height);

    /// <summary>Sets the screen as it was when the recorded run booted.</summary>
    public void ApplyBootScreen(GameHost host) => host.Screen.Resize(record.Header.ScreenWidth, record.Header.ScreenHeight);

    /// <summary>
    /// Reports the next frame's input; returns the delta, in seconds, to step that frame by. A
    /// recorded loss of the window's focus calls <paramref name="focusLost"/> (which lets go of
    /// everything and pauses), or just lets go of everything without one.
    /// </summary>
    public float PlayFrame(GameHost host, Action? focusLost = null)
    {
        if (Finished) throw new InvalidOperationException("The record has no more frames.");
        var frame = record.Frames[FramesPlayed++];
        foreach (var input in frame.Inputs)
        {
            if (input.Kind == RecordedInputKind.Screen) (_width, _height) = (input.Width, input.Height);
            else if (input.Kind == RecordedInputKind.FocusLost && focusLost is not null) focusLost();
            else input.ApplyTo(host.Input);
        }
        host.Screen.Resize(_width, _height);
        return frame.Delta;
    }
}
