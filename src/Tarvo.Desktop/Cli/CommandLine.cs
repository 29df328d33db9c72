/*
 * Turns the argument list into one DesktopOptions record, or throws at the first argument it
 * cannot use. Parse walks the list once by index, splits "--name=value", and lets a switch pick
 * the option; the local functions Value and NoValue settle whether a value is taken, and the
 * helpers below check its form and range. Each case replaces the record with a changed copy, so
 * options not given keep the record's defaults. Only when all arguments are read does the command
 * chosen for the options check how they combine, so their order does not matter there.
 */
using System.Globalization;

namespace Tarvo.Desktop.Cli;

/// <summary>Reads the program's options; anything it cannot use is a <see cref="CommandLineException"/> with a one-line message.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text, tied to nothing: a new option, or a default changed elsewhere, must be edited
    /// here by hand.
    /// </summary>
    public const string Usage = """
        Usage: tarvo [options]
          --width N            window width in pixels (default 1280; portrait: --width 540 --height 960)
          --height N           window height in pixels (default 720)
          --frames N           quit after N frames
          --screenshot FILE    save the last frame as a PNG file
          --seed S             seed of the game's random generator
          --data-dir DIR       where the log and the saved progress go
          --headless           run without a window (fixed time steps, nothing drawn)
          --input-script FILE  play timed input from FILE instead of the devices
          --scene NAME         start from a named scene: level (the default) or demo
          --fixed-step         step each frame by 1/60 s whatever the time it took
          --uncapped           draw as fast as possible (for measuring)
          --timing             print frame-time figures at the end
          --stats              show the frame-time readout (F3 toggles it)
          --debug              carry the developer tools (last error's stack trace on screen, L: lights, G: ground)
          --practice           practise alone: the opponents stand still
          --record FILE        write what the run needs to repeat itself exactly to FILE
          --replay FILE        play a recorded run again (windowed or --headless) and print its checksum
          --check-content      check every data file, template and scene, list each problem, then exit
          --mute               start with sound off (M toggles it; the choice is saved)
          --export-sounds DIR  write every sound cue as a WAV file into DIR and exit
          --autoplay           let the player bot play (in the window, or with --headless)
          --simulate N         play N levels in a row headless with the player bot and print the results
          --report FILE        with --simulate or --merge: draw the results as a PNG picture
          --jobs K             with --simulate: play the chains of levels over K processes (default: one per core)
          --chain L            with --simulate: levels in a chain, each chain a campaign from the save's level (default 20)
          --shard I/M          with --simulate: play only shard I (0 to M-1) of M of the run's chains
          --results FILE       with --simulate: also write the level records as JSON lines into FILE
          --merge FILE...      print the levels and summary of a run from its shards' results files
          --bot NAME           with --autoplay or --simulate: the bot's profile, expert (the default) or novice
          --help               show this text
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Holds names without their values, so "--width=800 --width 900" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, inline = null!;
            bool hasInline = false;
            // Only the first '=' splits: "--data-dir=a=b" gives the value "a=b". Requiring eq > 2
            // leaves "--=x" whole, to be refused as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
                // Kept apart from the text so that "--width=" counts as an empty value given, and
                // does not take the next argument instead.
                hasInline = true;
            }
            // Add must come first in the test, since it also records the name. Names without the
            // double dash pass, so a repeated -h is accepted.
            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"option '{name}' is given more than once");

            // The current option's value, from after the '=' or from the next argument. Call it
            // once per option: without an inline value, a second call would swallow another
            // argument.
            string Value()
            {
                if (hasInline) return inline;
                // Only a double dash marks the next option, so "--seed -5" works. A value that
                // itself begins with "--" has to be written inline, as in "--data-dir=--x".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"option '{name}' needs a value");
                // Moves the loop's own index on, so the value is not read again as an option.
                return args[++i];
            }

            // For flags: without this call "--mute=no" would quietly turn mute on.
            void NoValue()
            {
                if (hasInline) throw new CommandLineException($"option '{name}' takes no value");
            }

            switch (name)
            {
                // SizeGiven records that a size was asked for, even one equal to the default.
                case "--width": o = o with { Width = Int(name, Value(), 64, 16384), SizeGiven = true }; break;
                case "--height": o = o with { Height = Int(name, Value(), 64, 16384), SizeGiven = true }; break;
                case "--frames": o = o with { Frames = Int(name, Value(), 1, int.MaxValue) }; break;
                case "--seed": o = o with { Seed = Int(name, Value(), int.MinValue, int.MaxValue) }; break;
                case "--screenshot": o = o with { ScreenshotPath = Path(name, Value(), ".png") }; break;
                case "--data-dir": o = o with { DataDirectory = Path(name, Value(), null) }; break;
                case "--input-script": o = o with { InputScriptPath = Path(name, Value(), null) }; break;
                case "--scene": o = o with { Scene = NonEmpty(name, Value()) }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--fixed-step": NoValue(); o = o with { FixedStep = true }; break;
                case "--uncapped": NoValue(); o = o with { Uncapped = true }; break;
                case "--timing": NoValue(); o = o with { Timing = true }; break;
                case "--stats": NoValue(); o = o with { ShowStats = true }; break;
                case "--debug": NoValue(); o = o with { Debug = true }; break;
                case "--practice": NoValue(); o = o with { Practice = true }; break;
                case "--record": o = o with { RecordPath = Path(name, Value(), null) }; break;
                case "--replay": o = o with { ReplayPath = Path(name, Value(), null) }; break;
                case "--check-content": NoValue(); o = o with { CheckContent = true }; break;
                case "--mute": NoValue(); o = o with { Mute = true }; break;
                case "--export-sounds": o = o with { ExportSoundsDirectory = Path(name, Value(), null) }; break;
                case "--autoplay": NoValue(); o = o with { Autoplay = true }; break;
                case "--simulate": o = o with { Simulate = Int(name, Value(), 1, 1_000_000) }; break;
                case "--report": o = o with { ReportPath = Path(name, Value(), ".png") }; break;
                case "--jobs": o = o with { Jobs = Int(name, Value(), 1, 1024) }; break;
                case "--chain": o = o with { ChainLength = Int(name, Value(), 1, 1_000_000) }; break;
                case "--shard": o = o with { Shard = Shard(name, Value()) }; break;
                case "--results": o = o with { ResultsPath = Path(name, Value(), null) }; break;
                // Accepted here though the usage text does not list it.
                case "--simulate-worker": o = o with { SimulateWorker = Int(name, Value(), 0, int.MaxValue) }; break;
                case "--merge":
                    // The first file comes through Value, so one is required and "--merge=a b"
                    // works. The rest are read straight from the arguments up to the next "--",
                    // because Value would return an inline text over and over.
                    var files = new List<string> { Path(name, Value(), null) };
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) files.Add(Path(name, args[++i], null));
                    o = o with { MergePaths = files };
                    break;
                case "--bot": o = o with { Bot = Profile(name, Value()) }; break;
                // Sets a flag and reads on, so a bad argument after it still throws.
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                default:
                    throw new CommandLineException(name.StartsWith('-')
                        ? $"unknown option '{Shown(name)}' (see --help)"
                        : $"unexpected argument '{Shown(name)}' (options start with --; see --help)");
            }
        }
        // Which options go together is each command's to say.
        Commands.DesktopCommand.For(o).Check(o);
        return o;
    }

    /// <summary>A shard "I/M": I from 0 to M - 1.</summary>
    private static (int, int) Shard(string name, string text)
    {
        // A slash at 0 means no index, and -1 no slash at all. NumberStyles.None takes digits
        // only, so "-1/4", "1 /4" and "1/2/3" all fail to parse.
        int slash = text.IndexOf('/');
        if (slash <= 0 || !int.TryParse(text.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || !int.TryParse(text.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            throw new CommandLineException($"option '{name}' needs a shard as I/M (for instance 0/4), not '{Shown(text)}'");
        // The index cannot be negative by now, so only its upper end is tested: "3/4" passes,
        // "4/4" and "0/0" do not.
        if (count < 1 || index >= count)
            throw new CommandLineException($"option '{name}': the shard is one of 0 to M-1 of M, not {index}/{count}");
        return (index, count);
    }
    /// <summary>
    /// Named gives null for a name it does not know; the message lists the names from All, so it
    /// follows that list.
    /// </summary>
    private static Bot.BotProfile Profile(string name, string text) =>
        Bot.BotProfile.Named(text) ?? throw new CommandLineException(
            $"option '{name}' must name a bot profile ({string.Join(" or ", Bot.BotProfile.All.Select(p => p.Name))}), not '{Shown(text)}'");

    /// <summary>
    /// Reads a whole number with an optional sign and holds it to min and max, both included.
    /// </summary>
    private static int Int(string name, string text, int min, int max)
    {
        var digits = text.StartsWith('+') || text.StartsWith('-') ? text[1..] : text;
        // Tells why parsing failed: "99999999999" is all digits, so it was merely too big and gets
        // the range, while "12x" is told a whole number is needed.
        bool whole = digits.Length > 0 && digits.All(char.IsAsciiDigit);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            // A whole number too large for any option still gets the range, not "needs a whole number".
            if (whole) throw new CommandLineException(max == int.MaxValue
                ? $"option '{name}' must be from {min} to {max}, not {Shown(text)}"
                : $"option '{name}' must be between {min} and {max}, not {Shown(text)}");
            throw new CommandLineException($"option '{name}' needs a whole number, not '{Shown(text)}'");
        }
        // With max at int.MaxValue a parsed number can only be too small, so "at least" says
        // enough.
        if (v < min || v > max)
            throw new CommandLineException(max == int.MaxValue
                ? $"option '{name}' must be at least {min}, not {v}"
                : $"option '{name}' must be between {min} and {max}, not {v}");
        return v;
    }

    /// <summary>A value as a message shows it: printable characters only, at most 40.</summary>
    private static string Shown(string text)
    {
        // Control characters become '?' so a line break cannot split the one-line message.
        // Surrogates do too, as the cut at 40 could halve a pair; one emoji shows as "??". A
        // longer text gets "..." after its 40 characters.
        var shown = new string(text.Take(40).Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).ToArray());
        return text.Length > 40 ? shown + "..." : shown;
    }

    /// <summary>
    /// Catches "--scene=" and blank values, which Value lets through; the text is returned
    /// untrimmed.
    /// </summary>
    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new CommandLineException($"option '{name}' needs a value") : text;

    /// <summary>
    /// Checks the text alone, not whether the file exists. Within this class the bare name Path
    /// means this method, so System.IO.Path needs its full name.
    /// </summary>
    private static string Path(string name, string text, string? extension)
    {
        // Called for its exception only; the result is the same text.
        NonEmpty(name, text);
        // No file name can hold a null character; caught here, the message can name the option.
        if (text.Contains('\0')) throw new CommandLineException($"option '{name}' has an impossible path");
        if (extension is not null && !text.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new CommandLineException($"option '{name}' needs a file name ending in {extension}, not '{Shown(text)}'");
        return text;
    }
}
