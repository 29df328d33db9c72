using System.Globalization;
using Tarvo.Desktop.Files;

namespace Tarvo.Desktop.Input;

/// <summary>
/// Timed input read from a text file, so that a run can be repeated and shown. One action per
/// line: a time in seconds of game time, a verb and its arguments; '#' starts a comment.
/// Points are pixels from the bottom left of the screen, or percentages of its sides ("50%").
/// <code>
/// 0.5  tap 50% 20%            # down, and up in the next frame
/// 1.0  down 270 300
/// 1.2  move 370 300
/// 1.5  up
/// 2.0  drag 50% 30% 70% 30% 0.4
/// 3.0  stick 1 0              # the gamepad stick's direction, until changed
/// 4.0  stick 0 0
/// 4.0  release                # the primary touch's release, as Space
/// 5.0  key G                  # press and release a key
/// </code>
/// </summary>
public sealed class InputScript
{
    private InputScript(string name, IReadOnlyList<ScriptAction> actions)
    {
        Name = name;
        Actions = actions;
    }

    public string Name { get; }

    /// <summary>The actions in the order they fall due (lines of equal time in file order).</summary>
    public IReadOnlyList<ScriptAction> Actions { get; }

    public static InputScript Load(string path)
    {
        var text = InputFile.TryRead(path, out var problem) ?? throw new InputScriptException($"input script '{path}' {problem}");
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string name = "script")
    {
        var actions = new List<ScriptAction>();
        var lines = new LineReader(text, trailingComments: true);
        while (lines.Next()) actions.Add(ParseLine(lines.Words, lines.Number, name));
        // Stable: actions due at the same time keep their file order.
        var ordered = actions.Select((a, i) => (a, i)).OrderBy(p => p.a.Time).ThenBy(p => p.i).Select(p => p.a).ToList();
        return new InputScript(name, ordered);
    }

    /// <summary>The largest coordinate, in pixels or percent, either way: far off any screen, and finite.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>A word of the script as an error message shows it: in quotes, printable characters only, at most 40.</summary>
    internal static string Quote(string word)
    {
        const int Max = 40;
        var b = new System.Text.StringBuilder("'");
        foreach (var c in word.Length > Max ? word[..Max] : word) b.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        b.Append(word.Length > Max ? "'..." : "'");
        return b.ToString();
    }

    private static ScriptAction ParseLine(string[] w, int line, string name)
    {
        InputScriptException Fail(string message) => new($"input script '{name}', line {line}: {message}");

        void Count(int args, string form)
        {
            if (w.Length - 2 != args) throw Fail($"{Quote(w[1])} takes {args} argument{(args == 1 ? "" : "s")}: {form}");
        }

        if (!float.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !float.IsFinite(time) || time < 0f)
            throw Fail($"a line starts with its time in seconds (0 or more), not {Quote(w[0])}");
        if (w.Length < 2) throw Fail("a time needs an action after it");

        ScriptCoordinate Coord(int i)
        {
            var s = w[i];
            bool pct = s.EndsWith('%');
            if (pct) s = s[..^1];
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(Math.Abs(v) <= MaxCoordinate))
                throw Fail($"{Quote(w[i])} is not a screen coordinate (pixels, or a percentage like 50%, at most {MaxCoordinate} either way)");
            return new ScriptCoordinate(v, pct);
        }

        float Number(int i, float min, float max)
        {
            // Written so that NaN, which fails every comparison, fails the range too.
            if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
                throw Fail($"{Quote(w[i])} must be a number from {min} to {max}");
            return v;
        }

        var verb = w[1].ToLowerInvariant();
        switch (verb)
        {
            case "down": Count(2, "down X Y"); return new(time, ScriptVerb.Down, line, Coord(2), Coord(3));
            case "move": Count(2, "move X Y"); return new(time, ScriptVerb.Move, line, Coord(2), Coord(3));
            case "tap": Count(2, "tap X Y"); return new(time, ScriptVerb.Tap, line, Coord(2), Coord(3));
            case "up": Count(0, "up"); return new(time, ScriptVerb.Up, line);
            case "release": Count(0, "release"); return new(time, ScriptVerb.Release, line);
            case "drag":
                Count(5, "drag X1 Y1 X2 Y2 SECONDS");
                return new(time, ScriptVerb.Drag, line, Coord(2), Coord(3), Coord(4), Coord(5), Duration: Number(6, 0f, 3600f));
            case "stick":
                Count(2, "stick X Y (each -1 to 1)");
                return new(time, ScriptVerb.Stick, line, Stick: new Vec2(Number(2, -1f, 1f), Number(3, -1f, 1f)));
            case "key":
                Count(1, "key NAME");
                if (!KeyNames.TryParse(w[2], ignoreCase: true, out var key))
                    throw Fail($"{Quote(w[2])} is not a key name (for example G, Space, Enter, F3, Alpha1)");
                return new(time, ScriptVerb.Key, line, Key: key);
            default:
                throw Fail($"unknown action {Quote(w[1])} (down, move, up, tap, drag, stick, release, key)");
        }
    }
}
