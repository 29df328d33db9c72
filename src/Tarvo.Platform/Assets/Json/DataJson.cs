/*
 * Builds the one set of serializer options that Resources uses to turn a JSON file into an object.
 * The serializer picks a private converter by the type of the member it is reading; the vector,
 * rotation and colour converters share ReadFloats, while grid pairs have their own integer loop.
 * Each converter reports bad input as a JsonException, which Resources logs with the file, field
 * and line before it answers null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvo.Platform.Assets.Json;

/// <summary>
/// How authored data is read: fields included, comments and trailing commas allowed, unknown
/// members refused (a misspelt field is an error that names it), and the engine's value types
/// written compactly: vectors as [x, y, z], grid pairs as [x, y], rotations as Euler degrees
/// [x, y, z], colours as "#RRGGBB" or "#RRGGBBAA".
/// </summary>
public static class DataJson
{
    /// <summary>
    /// Built once and shared, since the serializer caches what it learns about each type inside its
    /// options object.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
            PropertyNameCaseInsensitive = false,
        };
        o.Converters.Add(new Vec3Converter());
        o.Converters.Add(new Int2Converter());
        o.Converters.Add(new QuatConverter());
        o.Converters.Add(new RgbaConverter());
        // Enums are written by name instead of by number.
        o.Converters.Add(new JsonStringEnumConverter());
        // Must come last: converters can't be added once the options are frozen. The flag supplies
        // the default reflection-based resolver, without which freezing would throw.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// serializer requires a converter to stop.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"{what} must be an array of {count} numbers.");
        var values = new float[count];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before storing, so a surplus number can't run past the array: with count 3,
            // [1, 2, 3, 4] fails at the 4, when n is already 3. A nested array or a string fails
            // here too.
            if (n >= count || reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"{what} must be an array of {count} numbers.");
            values[n++] = reader.GetSingle();
        }
        // Catches arrays that are too short: [1, 2] leaves n at 2 where 3 are needed.
        if (n != count) throw new JsonException($"{what} must be an array of {count} numbers.");
        return values;
    }

    private sealed class Vec3Converter : JsonConverter<Vec3>
    {
        public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3, "A vector");
            return new Vec3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class QuatConverter : JsonConverter<Quat>
    {
        public override Quat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3, "A rotation (Euler degrees)");
            return MathX.Euler(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Quat value, JsonSerializerOptions options)
        {
            // Different angles can describe the same rotation, so the numbers written may differ
            // from those once read.
            var e = MathX.ToEuler(value);
            writer.WriteStartArray();
            writer.WriteNumberValue(e.X);
            writer.WriteNumberValue(e.Y);
            writer.WriteNumberValue(e.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Int2Converter : JsonConverter<Int2>
    {
        public override Int2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A grid pair must be an array of 2 integers.");
            int x = 0, y = 0, n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The token type is tested first because TryGetInt32 throws on anything but a
                // number. It answers false for a fraction such as 2.5 or a value outside the int
                // range, so neither is rounded or cut.
                if (n >= 2 || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
                    throw new JsonException("A grid pair must be an array of 2 integers.");
                if (n == 0) x = v; else y = v;
                n++;
            }
            if (n != 2) throw new JsonException("A grid pair must be an array of 2 integers.");
            return new Int2(x, y);
        }

        public override void Write(Utf8JsonWriter writer, Int2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    private sealed class RgbaConverter : JsonConverter<Rgba>
    {
        public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Text is taken as hex; any other token must be an array of four numbers, in the order
            // the Rgba constructor takes them.
            if (reader.TokenType == JsonTokenType.String)
            {
                try
                {
                    return Rgba.FromHex(reader.GetString()!);
                }
                catch (FormatException ex)
                {
                    // Rethrown as a JsonException so that the serializer adds the field's path and
                    // Resources handles it as a malformed file; its Read does not catch a
                    // FormatException.
                    throw new JsonException(ex.Message);
                }
            }
            var v = ReadFloats(ref reader, 4, "A colour");
            return new Rgba(v[0], v[1], v[2], v[3]);
        }

        /// <summary>
        /// Writes hex even for a colour that was read from an array.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToHex());
    }
}
