using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// Records a run as it goes, at the point where the desktop hands a frame to the platform: call
/// <see cref="Capture"/> with the frame's delta just before the host steps it (the devices, or an
/// input script, have reported by then) and <see cref="AfterStep"/> just after. What the input
/// state holds for the frame is written as the device calls that give it, measured against what
/// it held after the frame before, so a replay that makes those calls gives the frame the same input.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    private readonly StreamWriter _file;
    private readonly RunRecordWriter _writer;
    private readonly InputReport _before = new(), _now = new();
    private readonly List<RecordedInput> _inputs = new();
    private readonly RunRecordHeader _header;
    private int _width, _height;
    private bool _started, _ended, _focusLost;

    private RunRecorder(StreamWriter file, RunRecordHeader header)
    {
        _file = file;
        _writer = new RunRecordWriter(file);
        _header = header;
    }

    public string Path { get; private init; } = "";

    private string FullPath { get; init; } = "";

    public int Frames => _writer.Frames;

    /// <summary>Opens (replaces) the record file; <see cref="Start"/> writes what the run starts from.</summary>
    public static RunRecorder Create(string path, RunRecordHeader header)
    {
        StreamWriter file;
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            file = new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordFileException($"record file '{path}' cannot be written: {ex.Message}");
        }
        return new RunRecorder(file, header) { Path = path, FullPath = System.IO.Path.GetFullPath(path) };
    }

    /// <summary>Writes what the run starts from, with the screen's size as the host boots; call just before booting.</summary>
    public void Start(GameHost host)
    {
        if (_started) throw new InvalidOperationException("The recording has started already.");
        _started = true;
        _width = host.Screen.Width;
        _height = host.Screen.Height;
        _writer.WriteHeader(_header with { ScreenWidth = _width, ScreenHeight = _height });
    }

    /// <summary>
    /// The window lost the focus before the coming frame, and the input state let go of everything:
    /// call before the devices report. The record keeps the loss (its replay pauses as the run did)
    /// and measures the devices' reports from the state it left.
    /// </summary>
    public void FocusLost(GameHost host)
    {
        if (!_started) throw new InvalidOperationException("Start the recording before the first frame.");
        _focusLost = true;
        host.Input.CopyPendingTo(_before);
    }

    /// <summary>Writes the frame about to be stepped: its delta and what the devices reported for it.</summary>
    public void Capture(GameHost host, float delta)
    {
        if (!_started) throw new InvalidOperationException("Start the recording before the first frame.");
        host.Input.CopyPendingTo(_now);
        _inputs.Clear();
        if (_focusLost) _inputs.Add(RecordedInput.FocusLost());
        _focusLost = false;
        if (host.Screen.Width != _width || host.Screen.Height != _height)
        {
            _width = host.Screen.Width;
            _height = host.Screen.Height;
            _inputs.Add(RecordedInput.Screen(_width, _height));
        }
        Describe(_before, _now, _inputs);
        _writer.WriteFrame(delta, _inputs);
    }

    /// <summary>Takes what the input state holds once the frame has taken its input, as the measure for the next frame.</summary>
    public void AfterStep(GameHost host) => host.Input.CopyPendingTo(_before);

    /// <summary>Writes the end line with the final world's checksum (null when none could be taken) and closes the file.</summary>
    public void Finish(string? checksum)
    {
        if (_ended) return;
        _ended = true;
        try
        {
            if (_started) _writer.WriteEnd(checksum);
        }
        finally
        {
            _file.Dispose();
        }
    }

    /// <summary>Finishes the record without a checksum; a record of a run that never started is removed.</summary>
    public void Dispose()
    {
        if (_ended) return;
        Finish(null);
        if (_started) return;
        try
        {
            File.Delete(FullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An empty file left behind harms nothing.
        }
    }

    /// <summary>
    /// The device calls that take an input state holding <paramref name="before"/> to holding
    /// <paramref name="now"/>, presses and releases included: a tap within one frame is a press
    /// and a release (which the input state holds back for the frame after), a release and a new
    /// press of a held key are both kept. A release <paramref name="before"/> already holds (one
    /// held back from the frame before) needs no call.
    /// </summary>
    public static void Describe(InputReport before, InputReport now, List<RecordedInput> into)
    {
        // The pointer: each edge is one call; the platform keeps only its last position.
        {
            bool held = before.PointerHeld, changed = false;
            // A release held back from the frame before is already there: only new edges are calls.
            bool needDown = now.PointerPressed, needUp = now.PointerReleased && !before.PointerReleased;
            while (true)
            {
                if (held && needUp) { held = false; needUp = false; }
                else if (!held && needDown) { held = true; needDown = false; }
                else break;
                into.Add(RecordedInput.Pointer(now.Pointer, held));
                changed = true;
            }
            if (held != now.PointerHeld || (!changed && now.Pointer != before.Pointer))
                into.Add(RecordedInput.Pointer(now.Pointer, now.PointerHeld));
            // Pressed and lifted again: the lift after the press is what holds its release back a frame.
            if (now.PointerReleaseNextFrame) into.Add(RecordedInput.Pointer(now.Pointer, false));
        }

        for (int k = 1; k < InputReport.KeyCount; k++)
        {
            var key = (Key)k;
            bool held = before.KeyHeld[k], needDown = now.KeyPressed[k], needUp = now.KeyReleased[k] && !before.KeyReleased[k];
            while (true)
            {
                if (held && needUp) { held = false; needUp = false; }
                else if (!held && needDown) { held = true; needDown = false; }
                else break;
                into.Add(RecordedInput.KeyChange(key, held));
            }
            if (held != now.KeyHeld[k]) into.Add(RecordedInput.KeyChange(key, now.KeyHeld[k]));
            if (now.KeyReleaseNextFrame[k]) into.Add(RecordedInput.KeyChange(key, false));
            if (now.KeyRepeated[k]) into.Add(RecordedInput.Repeat(key));
        }

        // The gamepad keeps no press edge, only A's release; the last call sets what it holds.
        if (now.GamepadAReleased)
        {
            if (!before.GamepadAHeld) into.Add(RecordedInput.Gamepad(true, now.GamepadStick, true));
            into.Add(RecordedInput.Gamepad(now.GamepadConnected, now.GamepadStick, false));
            if (now.GamepadAHeld) into.Add(RecordedInput.Gamepad(now.GamepadConnected, now.GamepadStick, true));
        }
        else if (now.GamepadConnected != before.GamepadConnected || now.GamepadStick != before.GamepadStick || now.GamepadAHeld != before.GamepadAHeld)
        {
            into.Add(RecordedInput.Gamepad(now.GamepadConnected, now.GamepadStick, now.GamepadAHeld));
        }

        if (now.Text.Length > 0) into.Add(RecordedInput.Typed(now.Text));
    }
}
