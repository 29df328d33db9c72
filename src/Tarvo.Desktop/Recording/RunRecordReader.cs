/*
 * Turns the text of a run record into a RunRecord, or throws at the first line that breaks the
 * format. Read feeds each line to ReadLine, which checks the format line first and then picks a
 * method by the line's verb; Finish builds the result. The fields hold the state between lines,
 * above all the list of inputs, which is non-null exactly while a frame is open. A frame joins the
 * finished ones only when the next 'frame' or the 'end' line closes it.
 */
using System.Globalization;
using System.Text.Json;
using Tarvo.Desktop.Files;
using Tarvo.Desktop.Input;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// Reads a run record's text (the format is described on <see cref="RunRecord"/>) line by line:
/// the header items before the first frame, then each frame with the reports made before it, then
/// the end line. Anything out of place is a <see cref="RecordFileException"/> naming the line.
/// </summary>
internal sealed class RunRecordReader
{
    private readonly string _name;
    private readonly LineReader _lines;
    private bool _magic, _ended;
    /// <summary>
    /// The header values are nullable so that "not given yet" differs from a real 0 or off; the
    /// checks for repeated and missing items rest on this.
    /// </summary>
    private int? _seed;
    private string? _scene;
    private bool? _debug;
    private (int W, int H)? _screen;
    private readonly List<KeyValuePair<string, int>> _store = new();
    private readonly List<RecordedFrame> _frames = new();
    /// <summary>
    /// The open frame's reports, or null before the first frame and after the end. Header items are
    /// refused, and reports accepted, by this.
    /// </summary>
    private List<RecordedInput>? _inputs;
    /// <summary>
    /// The open frame's delta, kept until CloseFrame stores it with the inputs.
    /// </summary>
    private float _delta;
    private string? _checksum;

    private RunRecordReader(string text, string name)
    {
        _name = name;
        // Comments take whole lines in this format, so a '#' inside a key or typed text belongs to
        // the value.
        _lines = new LineReader(text, trailingComments: false);
    }

    public static RunRecord Read(string text, string name)
    {
        var reader = new RunRecordReader(text, name);
        while (reader._lines.Next()) reader.ReadLine();
        return reader.Finish();
    }

    private string Verb => _lines.Words[0];

    /// <summary>The current line's values, after its verb.</summary>
    private int Count => _lines.Words.Length - 1;

    /// <summary>
    /// Counts from 0 after the verb: in "pointer 270 480 down", Value(0) is "270" and Value(2) is
    /// "down".
    /// </summary>
    private string Value(int i) => _lines.Words[i + 1];

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions.
    /// </summary>
    private RecordFileException Fail(string message) => new($"record file '{_name}', line {_lines.Number}: {message}");

    private void ReadLine()
    {
        if (_ended) throw Fail("nothing may follow the 'end' line");
        if (!_magic)
        {
            if (Verb != RunRecord.Magic || Count != 1)
                throw Fail($"this is not a run record (it starts with '{RunRecord.Magic} {RunRecord.FormatVersion}')");
            // Compared as text, so "01" is refused as well as another version.
            if (Value(0) != RunRecord.FormatVersion.ToString(CultureInfo.InvariantCulture))
                throw Fail($"the record is of format '{Value(0)}'; this program reads format {RunRecord.FormatVersion}");
            _magic = true;
            return;
        }
        switch (Verb)
        {
            case "seed" or "scene" or "debug" or "store": ReadHeaderItem(); break;
            case "screen": ReadScreen(); break;
            case "frame": ReadFrame(); break;
            case "pointer" or "key" or "repeat" or "gamepad" or "text" or "focus": InFrame().Add(ReadInput()); break;
            case "end": ReadEnd(); break;
            default:
                throw Fail($"unknown line '{Verb}' (seed, scene, debug, store, screen, frame, pointer, key, repeat, gamepad, text, focus, end)");
        }
    }

    private void ReadHeaderItem()
    {
        if (_inputs is not null || _frames.Count > 0) throw Fail($"'{Verb}' belongs before the first frame");
        // The scene and the store take the unsplit remainder of the line, since a scene's name or
        // a quoted key may contain spaces.
        var rest = _lines.Rest;
        switch (Verb)
        {
            case "seed":
                Expect(1, "seed NUMBER");
                if (_seed is not null) throw Fail("the seed is given twice");
                _seed = Int(Value(0), int.MinValue, int.MaxValue, "the seed");
                break;
            case "scene":
                if (rest.Length == 0) throw Fail("'scene' takes the scene's name");
                if (_scene is not null) throw Fail("the scene is given twice");
                _scene = rest;
                break;
            case "debug":
                Expect(1, "debug on|off");
                if (_debug is not null) throw Fail("'debug' is given twice");
                _debug = OnOff(Value(0));
                break;
            default:
            {
                // The number follows the last space, so spaces within the key do no harm: "Level
                // 2" 3 splits into the key "Level 2" and the value 3.
                int last = rest.LastIndexOf(' ');
                if (last < 0) throw Fail("'store' takes a key (a JSON string) and a whole number: store \"key\" 3");
                var key = JsonString(rest[..last]) ?? throw Fail($"'{rest[..last]}' is not a key in quotes");
                if (_store.Any(p => p.Key == key)) throw Fail($"the saved value '{key}' is given twice");
                _store.Add(new(key, Int(rest[(last + 1)..], int.MinValue, int.MaxValue, "a saved value")));
                break;
            }
        }
    }

    // Before the first frame, the screen at boot; within a frame, the screen's new size.
    private void ReadScreen()
    {
        Expect(2, "screen WIDTH HEIGHT");
        int w = Int(Value(0), 1, 65536, "a screen width"), h = Int(Value(1), 1, 65536, "a screen height");
        // The open frame decides the meaning: inside one, this is a report like the others and may
        // repeat; before the first, it sets the boot size once.
        if (_inputs is not null) _inputs.Add(RecordedInput.Screen(w, h));
        else if (_frames.Count > 0 || _screen is not null) throw Fail("the screen at boot is given twice");
        else _screen = (w, h);
    }

    private void ReadFrame()
    {
        Expect(2, "frame NUMBER SECONDS");
        if (!HeaderComplete) throw Fail("the first frame comes after 'seed', 'scene', 'debug' and 'screen'");
        // Closing the previous frame comes first, because the number check counts finished frames
        // and _delta is about to be overwritten. At the third 'frame' line the count becomes 2, so
        // only number 3 is accepted.
        CloseFrame();
        int number = Int(Value(0), 1, int.MaxValue, "a frame number");
        if (number != _frames.Count + 1) throw Fail($"frame {_frames.Count + 1} comes next, not frame {number}");
        _delta = Float(Value(1), "a frame's delta");
        if (_delta < 0f) throw Fail($"a frame's delta is 0 or more seconds, not {Value(1)}");
        _inputs = new List<RecordedInput>();
    }

    /// <summary>
    /// Runs before ReadInput at its call, so a report outside a frame is refused for its place
    /// before its values are looked at.
    /// </summary>
    private List<RecordedInput> InFrame() => _inputs ?? throw Fail($"'{Verb}' belongs to a frame: a 'frame' line comes first");

    private RecordedInput ReadInput()
    {
        switch (Verb)
        {
            case "pointer":
                Expect(3, "pointer X Y down|up");
                return RecordedInput.Pointer(new Vec2(Float(Value(0), "a pointer's x"), Float(Value(1), "a pointer's y")), DownUp(Value(2)));
            case "key":
                Expect(2, "key NAME down|up");
                return RecordedInput.KeyChange(KeyName(Value(0)), DownUp(Value(1)));
            case "repeat":
                Expect(1, "repeat NAME");
                return RecordedInput.Repeat(KeyName(Value(0)));
            case "gamepad":
            {
                Expect(4, "gamepad on|off X Y down|up");
                bool on = OnOff(Value(0));
                var stick = new Vec2(Float(Value(1), "a stick's x"), Float(Value(2), "a stick's y"));
                // Each axis is checked by itself, so 1 1 passes although that vector is longer
                // than 1.
                if (MathF.Abs(stick.X) > 1f || MathF.Abs(stick.Y) > 1f) throw Fail($"a stick's values are from -1 to 1, not {Value(1)} {Value(2)}");
                return RecordedInput.Gamepad(on, stick, DownUp(Value(3)));
            }
            case "text":
                return RecordedInput.Typed(JsonString(_lines.Rest) ?? throw Fail("'text' takes the typed text as a JSON string: text \"abc\""));
            default:
                Expect(1, "focus lost");
                if (Value(0) != "lost") throw Fail($"'focus' is followed by 'lost', not '{Value(0)}'");
                return RecordedInput.FocusLost();
        }
    }

    /// <summary>
    /// The checksum may be left out, for a run that ended without one; it then stays null. The last
    /// frame has no 'frame' line after it, so it is closed here, before the count is compared.
    /// </summary>
    private void ReadEnd()
    {
        if (Count is < 1 or > 2) throw Fail("'end' takes the frame count and the checksum: end FRAMES [CHECKSUM]");
        CloseFrame();
        int count = Int(Value(0), 0, int.MaxValue, "the frame count");
        if (count != _frames.Count) throw Fail($"the record ends after {count} frames but holds {_frames.Count}");
        if (Count == 2)
        {
            _checksum = Value(1);
            // Only lowercase digits pass; RunConclusion later compares the checksum as an exact
            // string.
            if (_checksum.Length != 16 || !_checksum.All(char.IsAsciiHexDigitLower))
                throw Fail($"'{_checksum}' is not a checksum (16 hex digits)");
        }
        // ReadFrame makes the same check, but a record with no frames ("end 0") gets here without
        // passing it.
        if (!HeaderComplete) throw Fail("the record ends before 'seed', 'scene', 'debug' and 'screen' are given");
        // The writer ends the line; without its line end, the end line itself may have been cut.
        if (_lines.Unfinished) throw new RecordFileException($"record file '{_name}' is cut short: its 'end' line is not finished");
        _ended = true;
    }

    /// <summary>
    /// Reaching the header means 'end' was accepted, and ReadEnd accepts it only with a complete
    /// header, so the null-forgiving reads below hold. A frame still open when the text stops
    /// counts as one in the message.
    /// </summary>
    private RunRecord Finish()
    {
        if (!_magic) throw new RecordFileException($"record file '{_name}' is empty: a record starts with '{RunRecord.Magic} {RunRecord.FormatVersion}'");
        if (!_ended)
            throw new RecordFileException($"record file '{_name}' is cut short: it stops after {_frames.Count + (_inputs is null ? 0 : 1)} frames without its 'end' line");
        var header = new RunRecordHeader(_seed!.Value, _scene!, _debug!.Value, _store, _screen!.Value.W, _screen.Value.H);
        return new RunRecord(header, _frames, _checksum) { Name = _name };
    }

    private bool HeaderComplete => _seed is not null && _scene is not null && _debug is not null && _screen is not null;

    /// <summary>
    /// Does nothing when no frame is open, as before the first. The list is let go rather than
    /// cleared, because the finished frame keeps that same list.
    /// </summary>
    private void CloseFrame()
    {
        if (_inputs is not null) _frames.Add(new RecordedFrame(_delta, _inputs));
        _inputs = null;
    }

    /// <summary>
    /// Demands the exact number of values, so surplus words are refused as well as missing ones;
    /// form shows the right shape in the message.
    /// </summary>
    private void Expect(int count, string form)
    {
        if (Count != count) throw Fail($"'{Verb}' takes {count} value{(count == 1 ? "" : "s")}: {form}");
    }

    /// <summary>
    /// Takes digits with an optional leading sign, without spaces or separators; a number too large
    /// for an int fails like any other bad text. The limits also shape the message: a max of
    /// int.MaxValue reads "at least 1", while 1 and 65536 read "from 1 to 65536".
    /// </summary>
    private int Int(string s, int min, int max, string what)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw Fail(max == int.MaxValue && min != int.MinValue
                ? $"{what} is a whole number of at least {min}, not '{s}'"
                : $"{what} is a whole number{(min == int.MinValue ? "" : $" from {min} to {max}")}, not '{s}'");
        return v;
    }

    private float Float(string s, string what)
    {
        // The invariant culture keeps '.' as the decimal point on every machine. Parsing alone
        // would let "NaN" through and turn "1e999" into infinity, hence the test for a finite
        // value.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Fail($"{what} is a number, not '{s}'");
        return v;
    }

    private bool OnOff(string s) => s switch
    {
        "on" => true,
        "off" => false,
        _ => throw Fail($"'on' or 'off', not '{s}'"),
    };

    private bool DownUp(string s) => s switch
    {
        "down" => true,
        "up" => false,
        _ => throw Fail($"'down' or 'up', not '{s}'"),
    };

    /// <summary>
    /// Letter case must match, unlike a lookup that ignores it.
    /// </summary>
    private Key KeyName(string s)
    {
        if (!KeyNames.TryParse(s, ignoreCase: false, out var key))
            throw Fail($"'{s}' is not a key name");
        return key;
    }

    /// <summary>
    /// Gives null both for malformed JSON, including a value that isn't a string, and for the
    /// literal null, so callers need one check and can name the line in their own error.
    /// </summary>
    private static string? JsonString(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<string>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
