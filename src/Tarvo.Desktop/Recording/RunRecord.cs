/*
 * Load reads a file and passes its text to Parse, which goes through it line by line and builds a
 * RunRecord only after an accepted end line; Write sends the same data out through a
 * RunRecordWriter. Parse works as a small state machine held in locals: magic and ended mark the
 * two ends of the record, and inputs is null in the header and holds the open frame's reports
 * afterwards. A frame joins the list only when the next frame line or the end line closes it.
 * Refusals are thrown as RecordFileException, so no half-read record is returned.
 */
using System.Globalization;
using System.Text.Json;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Recording;

/// <summary>
/// A recorded run: what it started from and, frame by frame, the delta handed to the host and the
/// reports the devices made to the platform before that frame. Text, one item a line; '#' starts
/// a comment line:
/// <code>
/// tarvo-record 1
/// seed 42                        # the engine random's seed
/// scene Scenes/Boot              # the scene booted
/// debug off                      # the developer tools (on/off)
/// store "Level" 3                # each saved value the run found (none or more)
/// screen 540 960                 # the screen at boot
/// frame 1 0.016666668            # frame number and its delta in seconds
/// screen 600 900                 # the reports before that frame: the screen's new size,
/// pointer 270 480 down           #   the pointer (pixels from the bottom left) pressed or not,
/// key W down                     #   a key held or let go, a key's auto-repeat,
/// repeat W
/// gamepad on 0.5 0 up            #   the gamepad: connected, its stick, A held or not,
/// text "hi"                      #   typed text (a JSON string),
/// focus lost                     #   the window lost the focus (the game let go and paused)
/// frame 2 0.0171
/// end 2 9f86d081884c7d65         # the frame count and the checksum of the final world
/// </code>
/// A file without its end line (a run cut short) or with any line out of place is refused.
/// </summary>
public sealed class RunRecord
{
    public const string Magic = "tarvo-record";
    /// <summary>
    /// Parse accepts this number alone, so raising it makes it refuse records written under the
    /// earlier one.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Keeps the given list as it is and checks nothing; the format's rules are enforced in Parse.
    /// </summary>
    public RunRecord(RunRecordHeader header, IReadOnlyList<RecordedFrame> frames, string? checksum)
    {
        Header = header;
        Frames = frames;
        Checksum = checksum;
    }

    public RunRecordHeader Header { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>The checksum of the world the recorded run ended in; null when the run failed before one could be taken.</summary>
    public string? Checksum { get; }

    /// <summary>
    /// The path for a record that came through Load, or the name given to Parse; a record built
    /// with the constructor keeps the default.
    /// </summary>
    public string Name { get; private init; } = "record";

    /// <summary>
    /// Parse runs outside the try, so its own messages, which carry line numbers, reach the caller
    /// unchanged.
    /// </summary>
    public static RunRecord Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordFileException($"record file '{path}' cannot be read: {ex.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The order is part of the format: Parse wants the header before the first frame and nothing
    /// after the end line.
    /// </summary>
    public void Write(TextWriter output)
    {
        var w = new RunRecordWriter(output);
        w.WriteHeader(Header);
        foreach (var f in Frames) w.WriteFrame(f.Delta, f.Inputs);
        w.WriteEnd(Checksum);
    }

    public static RunRecord Parse(string text, string name = "record")
    {
        var lines = text.Split('\n');
        int n = 0;
        // Reads n at the moment it is called, so the message names the line being parsed. It
        // returns the exception and leaves the throw to the caller, which lets the compiler see
        // that the path ends there.
        RecordFileException Fail(string message) => new($"record file '{name}', line {n}: {message}");

        bool magic = false, ended = false;
        // The header values stay null until their line is read, which is how both repeated and
        // missing ones are noticed.
        int? seed = null;
        string? scene = null;
        bool? debug = null;
        (int W, int H)? screen = null;
        var store = new List<KeyValuePair<string, int>>();
        var frames = new List<RecordedFrame>();
        // Null means no frame is open; the checks on where a line may stand rest on this.
        List<RecordedInput>? inputs = null;
        float delta = 0f;
        string? checksum = null;

        // Must run before delta is overwritten and before frames are counted, since the open frame
        // isn't in the list yet. With no frame open it does nothing.
        void CloseFrame()
        {
            if (inputs is not null) frames.Add(new RecordedFrame(delta, inputs));
            inputs = null;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            n = i + 1;
            var line = lines[i].TrimEnd('\r').Trim();
            // A '#' counts only at the start of a line: "seed 42 # x" has three values after the
            // verb and is refused. Skipped lines still advance the line number.
            if (line.Length == 0 || line[0] == '#') continue;
            // Stands after the skip above, so blank and comment lines may follow the end line.
            if (ended) throw Fail("nothing may follow the 'end' line");
            int space = line.IndexOf(' ');
            var verb = space < 0 ? line : line[..space];
            // Keeps inner spaces, which scene names, store keys and typed text need; the other
            // verbs use the split words.
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);

            if (!magic)
            {
                if (verb != Magic || words.Length != 1)
                    throw Fail($"this is not a run record (it starts with '{Magic} {FormatVersion}')");
                // Compared as text, so "01" is refused as well.
                if (words[0] != FormatVersion.ToString(CultureInfo.InvariantCulture))
                    throw Fail($"the record is of format '{words[0]}'; this program reads format {FormatVersion}");
                magic = true;
                continue;
            }

            // Call this before indexing words, because a short line would otherwise run past the
            // array.
            void Count(int count, string form)
            {
                if (words.Length != count) throw Fail($"'{verb}' takes {count} value{(count == 1 ? "" : "s")}: {form}");
            }

            void HeaderOnly()
            {
                // Both tests are needed: while the first frame is open, the frame list is still
                // empty.
                if (inputs is not null || frames.Count > 0) throw Fail($"'{verb}' belongs before the first frame");
            }

            void InFrame()
            {
                if (inputs is null) throw Fail($"'{verb}' belongs to a frame: a 'frame' line comes first");
            }

            switch (verb)
            {
                case "seed":
                    HeaderOnly();
                    Count(1, "seed NUMBER");
                    if (seed is not null) throw Fail("the seed is given twice");
                    seed = Int(words[0], int.MinValue, int.MaxValue, "the seed", Fail);
                    break;
                case "scene":
                    HeaderOnly();
                    if (rest.Length == 0) throw Fail("'scene' takes the scene's name");
                    if (scene is not null) throw Fail("the scene is given twice");
                    scene = rest;
                    break;
                case "debug":
                    HeaderOnly();
                    Count(1, "debug on|off");
                    if (debug is not null) throw Fail("'debug' is given twice");
                    debug = OnOff(words[0], Fail);
                    break;
                case "store":
                {
                    HeaderOnly();
                    // Splits at the last space because the key may contain spaces: "My Level" in
                    // quotes followed by 3 gives that key and the number 3.
                    int last = rest.LastIndexOf(' ');
                    if (last < 0) throw Fail("'store' takes a key (a JSON string) and a whole number: store \"key\" 3");
                    string? key;
                    try
                    {
                        key = JsonSerializer.Deserialize<string>(rest[..last]);
                    }
                    catch (JsonException)
                    {
                        key = null;
                    }
                    // Covers malformed JSON and the bare word null, which deserializes to null
                    // without an exception.
                    if (key is null) throw Fail($"'{rest[..last]}' is not a key in quotes");
                    if (store.Any(p => p.Key == key)) throw Fail($"the saved value '{key}' is given twice");
                    store.Add(new(key, Int(rest[(last + 1)..], int.MinValue, int.MaxValue, "a saved value", Fail)));
                    break;
                }
                case "screen":
                {
                    Count(2, "screen WIDTH HEIGHT");
                    int w = Int(words[0], 1, 65536, "a screen width", Fail), h = Int(words[1], 1, 65536, "a screen height", Fail);
                    // The same verb has two meanings: inside a frame it is a resize reported
                    // before that frame, and in the header it is the boot size, allowed once.
                    if (inputs is not null) inputs.Add(RecordedInput.Screen(w, h));
                    else if (frames.Count > 0 || screen is not null) throw Fail("the screen at boot is given twice");
                    else screen = (w, h);
                    break;
                }
                case "frame":
                {
                    Count(2, "frame NUMBER SECONDS");
                    if (seed is null || scene is null || debug is null || screen is null)
                        throw Fail("the first frame comes after 'seed', 'scene', 'debug' and 'screen'");
                    // Closing first makes the count right for the number check: when "frame 3"
                    // arrives, frame 2 joins the list, the count becomes 2 and 3 is expected.
                    CloseFrame();
                    int number = Int(words[0], 1, int.MaxValue, "a frame number", Fail);
                    if (number != frames.Count + 1) throw Fail($"frame {frames.Count + 1} comes next, not frame {number}");
                    delta = Float(words[1], "a frame's delta", Fail);
                    // Zero is allowed, as a frame may pass no time.
                    if (delta < 0f) throw Fail($"a frame's delta is 0 or more seconds, not {words[1]}");
                    inputs = new List<RecordedInput>();
                    break;
                }
                case "pointer":
                    InFrame();
                    Count(3, "pointer X Y down|up");
                    inputs!.Add(RecordedInput.Pointer(new Vec2(Float(words[0], "a pointer's x", Fail), Float(words[1], "a pointer's y", Fail)), DownUp(words[2], Fail)));
                    break;
                case "key":
                    InFrame();
                    Count(2, "key NAME down|up");
                    inputs!.Add(RecordedInput.KeyChange(KeyName(words[0], Fail), DownUp(words[1], Fail)));
                    break;
                case "repeat":
                    InFrame();
                    Count(1, "repeat NAME");
                    inputs!.Add(RecordedInput.Repeat(KeyName(words[0], Fail)));
                    break;
                case "gamepad":
                {
                    InFrame();
                    Count(4, "gamepad on|off X Y down|up");
                    bool on = OnOff(words[0], Fail);
                    var stick = new Vec2(Float(words[1], "a stick's x", Fail), Float(words[2], "a stick's y", Fail));
                    // Each axis is limited separately, so a corner such as 1 1 is accepted
                    // although it is longer than 1.
                    if (MathF.Abs(stick.X) > 1f || MathF.Abs(stick.Y) > 1f) throw Fail($"a stick's values are from -1 to 1, not {words[1]} {words[2]}");
                    inputs!.Add(RecordedInput.Gamepad(on, stick, DownUp(words[3], Fail)));
                    break;
                }
                case "text":
                {
                    InFrame();
                    string? typed;
                    try
                    {
                        // A JSON string can hold a line break as an escape, so any typed text fits
                        // on one line.
                        typed = JsonSerializer.Deserialize<string>(rest);
                    }
                    catch (JsonException)
                    {
                        typed = null;
                    }
                    if (typed is null) throw Fail("'text' takes the typed text as a JSON string: text \"abc\"");
                    inputs!.Add(RecordedInput.Typed(typed));
                    break;
                }
                case "focus":
                    InFrame();
                    Count(1, "focus lost");
                    if (words[0] != "lost") throw Fail($"'focus' is followed by 'lost', not '{words[0]}'");
                    inputs!.Add(RecordedInput.FocusLost());
                    break;
                case "end":
                {
                    if (words.Length is < 1 or > 2) throw Fail("'end' takes the frame count and the checksum: end FRAMES [CHECKSUM]");
                    // Adds the last frame, which has no following frame line to close it, before
                    // the counts are compared.
                    CloseFrame();
                    int count = Int(words[0], 0, int.MaxValue, "the frame count", Fail);
                    if (count != frames.Count) throw Fail($"the record ends after {count} frames but holds {frames.Count}");
                    // With the count alone the checksum stays null, which marks a run that ended
                    // without one.
                    if (words.Length == 2)
                    {
                        checksum = words[1];
                        // Capital hex digits are refused, so a checksum has a single spelling.
                        if (checksum.Length != 16 || !checksum.All(char.IsAsciiHexDigitLower))
                            throw Fail($"'{checksum}' is not a checksum (16 hex digits)");
                    }
                    // Repeats the test made at a frame line, because a record with no frames never
                    // passes through that one.
                    if (seed is null || scene is null || debug is null || screen is null)
                        throw Fail("the record ends before 'seed', 'scene', 'debug' and 'screen' are given");
                    // The writer ends the line; without its line end, the end line itself may have been cut.
                    if (i == lines.Length - 1)
                        throw new RecordFileException($"record file '{name}' is cut short: its 'end' line is not finished");
                    ended = true;
                    break;
                }
                default:
                    throw Fail($"unknown line '{verb}' (seed, scene, debug, store, screen, frame, pointer, key, repeat, gamepad, text, focus, end)");
            }
        }
        // Reached when the text holds nothing but blank and comment lines.
        if (!magic) throw new RecordFileException($"record file '{name}' is empty: a record starts with '{Magic} {FormatVersion}'");
        // The open frame isn't in the list yet, so the message adds it to the count.
        if (!ended)
            throw new RecordFileException($"record file '{name}' is cut short: it stops after {frames.Count + (inputs is null ? 0 : 1)} frames without its 'end' line");
        // The null-forgiving marks hold because ended is set only after these four values were
        // found present.
        var header = new RunRecordHeader(seed!.Value, scene!, debug!.Value, store, screen!.Value.W, screen.Value.H);
        return new RunRecord(header, frames, checksum) { Name = name };
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, within min and max inclusive. The message
    /// adapts to the limits: a width of 0 reports "from 1 to 65536", a frame number of 0 "at least
    /// 1", and a bad seed just "a whole number".
    /// </summary>
    private static int Int(string s, int min, int max, string what, Func<string, RecordFileException> fail)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw fail(max == int.MaxValue && min != int.MinValue
                ? $"{what} is a whole number of at least {min}, not '{s}'"
                : $"{what} is a whole number{(min == int.MinValue ? "" : $" from {min} to {max}")}, not '{s}'");
        return v;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine. Exponents such as 1e-3
    /// are read; NaN and infinities are refused.
    /// </summary>
    private static float Float(string s, string what, Func<string, RecordFileException> fail)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw fail($"{what} is a number, not '{s}'");
        return v;
    }

    private static bool OnOff(string s, Func<string, RecordFileException> fail) => s switch
    {
        "on" => true,
        "off" => false,
        _ => throw fail($"'on' or 'off', not '{s}'"),
    };

    private static bool DownUp(string s, Func<string, RecordFileException> fail) => s switch
    {
        "down" => true,
        "up" => false,
        _ => throw fail($"'down' or 'up', not '{s}'"),
    };

    private static Key KeyName(string s, Func<string, RecordFileException> fail)
    {
        // Enum.TryParse also takes numbers and comma-separated names, so the later tests refuse
        // numerals and undefined results. Case matters, so "w" doesn't stand for W.
        if (!Enum.TryParse<Key>(s, ignoreCase: false, out var key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(s, out _))
            throw fail($"'{s}' is not a key name");
        return key;
    }
}
