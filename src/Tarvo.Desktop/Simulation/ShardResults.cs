/*
 * Turns a shard's header and level records into single JSON lines and back, checking each field on
 * the way in. Both writers pass their fields to one helper that wraps them in an object. Both
 * readers parse a line into a document, pull typed fields from it and build the record. Bad input
 * surfaces as a FormatException, which SimulationMerge.Run reports with the file and line number.
 * No state is kept between calls, so the caller must read the first line as the header and the
 * rest as levels.
 */
using System.Text;
using System.Text.Json;

namespace Tarvo.Desktop.Simulation;

/// <summary>
/// A shard's level records as JSON lines: a first line naming the run (<see cref="ShardHeader"/>),
/// then one object per level. The same lines carry a worker's levels to the process that leads a
/// <c>--jobs</c> run.
/// <code>
/// {"simulation":1,"levels":100,"seed":1,"chainLength":20,"shard":0,"shards":4}
/// {"index":1,"step":1,"chain":0,"level":0,"arena":"Sandbox","winner":"player","duration":81.51667,"outcome":"won","seed":1,"frames":5120}
/// </code>
/// </summary>
public static class ShardResults
{
    /// <summary>
    /// Written into each header and compared on reading; a change to the fields that old readers
    /// cannot take needs a new number.
    /// </summary>
    private const int Version = 1;

    public static string HeaderLine(ShardHeader h) => Object(w =>
    {
        w.WriteNumber("simulation", Version);
        w.WriteNumber("levels", h.Levels);
        w.WriteNumber("seed", h.Seed);
        w.WriteNumber("chainLength", h.ChainLength);
        w.WriteNumber("shard", h.Shard);
        w.WriteNumber("shards", h.Shards);
    });

    public static string LevelLine(ChainLevel level) => Object(w =>
    {
        var r = level.Record;
        w.WriteNumber("index", r.Index);
        // Step 0 in a record stands for "same as Index", so the line spells it out: index 7 with
        // step 0 is written as step 7, and ReadLevel folds it back to 0.
        w.WriteNumber("step", r.Step > 0 ? r.Step : r.Index);
        w.WriteNumber("chain", level.Chain);
        w.WriteNumber("level", r.Level);
        w.WriteString("arena", r.Arena);
        w.WriteString("winner", r.Winner);
        // Whole, so that a merge rounds it for its line as the run did.
        w.WriteNumber("duration", r.Duration);
        // The enum name without a space, "leftbehind", not the "left behind" of the printed lines;
        // ReadLevel matches it ignoring case.
        w.WriteString("outcome", r.Outcome.ToString().ToLowerInvariant());
        w.WriteNumber("seed", r.Seed);
        w.WriteNumber("frames", level.Frames);
    });

    /// <summary>Reads a header line.</summary>
    /// <exception cref="FormatException">It is not one.</exception>
    public static ShardHeader ReadHeader(string line)
    {
        using var doc = Parse(line);
        var o = doc.RootElement;
        if (!o.TryGetProperty("simulation", out var version) || version.ValueKind != JsonValueKind.Number)
            throw new FormatException("not the results of a simulation (no \"simulation\" field on the first line)");
        // Checked before the other fields, so a file of another version is reported as such and
        // not as lacking a field.
        if (version.GetInt32() != Version) throw new FormatException($"results of version {version.GetInt32()}, this program reads version {Version}");
        return new ShardHeader(Int(o, "levels"), Int(o, "seed"), Int(o, "chainLength"), Int(o, "shard"), Int(o, "shards"));
    }

    /// <summary>Reads a level line.</summary>
    /// <exception cref="FormatException">It is not one.</exception>
    public static ChainLevel ReadLevel(string line)
    {
        using var doc = Parse(line);
        var o = doc.RootElement;
        var outcomeText = Text(o, "outcome");
        // TryParse also accepts numeric text, so "9" would parse; IsDefined turns it down.
        if (!Enum.TryParse<LevelOutcome>(outcomeText, ignoreCase: true, out var outcome) || !Enum.IsDefined(outcome))
            throw new FormatException($"field 'outcome': no outcome '{outcomeText}'");
        int index = Int(o, "index"), step = Int(o, "step");
        if (index < 1 || step < 1) throw new FormatException("fields 'index' and 'step' count from 1");
        var record = new LevelRecord(index, Int(o, "level"), Text(o, "arena"), Text(o, "winner"), (float)Number(o, "duration"), outcome,
            Int(o, "seed"), step == index ? 0 : step);
        // Frames go through a double, which is exact for whole numbers up to 2^53.
        return new ChainLevel(record, Int(o, "chain"), (long)Number(o, "frames"));
    }

    private static string Object(Action<Utf8JsonWriter> fields)
    {
        var buffer = new MemoryStream();
        // Disposing the writer flushes it, so the block must close before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written,
        // hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it; a root that is not an object is
    /// disposed here before the throw.
    /// </summary>
    private static JsonDocument Parse(string line)
    {
        try
        {
            var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not a JSON object: {ex.Message}");
        }
        throw new FormatException("not a JSON object");
    }

    private static JsonElement Field(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) ? v : throw new FormatException($"no field '{name}'");

    private static double Number(JsonElement o, string name)
    {
        var v = Field(o, name);
        // The finite check rejects a number too large for a double, such as 1e999, which can parse
        // as infinity.
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new FormatException($"field '{name}' is no number");
    }

    private static int Int(JsonElement o, string name)
    {
        var v = Field(o, name);
        // Fractions and values beyond the int range fail here, for example 1.5 or 3000000000.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"field '{name}' is no whole number");
    }

    private static string Text(JsonElement o, string name)
    {
        var v = Field(o, name);
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // A line of the run is split at spaces: a name with one would not read back.
        return !string.IsNullOrEmpty(s) && !s.Any(char.IsWhiteSpace) ? s : throw new FormatException($"field '{name}' is no name");
    }
}
