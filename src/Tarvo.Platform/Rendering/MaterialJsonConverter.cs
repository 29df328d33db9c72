/*
 * Turns a material's JSON object into a Material and back. Read starts from a lit material and
 * applies members in the order they appear, so when two members set the same property the later
 * one wins. ReadMap walks the nested "colors" and "floats" objects and hands each value to a
 * callback that sets it on the material. Colours are parsed by the Rgba converter registered in
 * the options, and Write emits them as hex strings.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvo.Platform.Rendering;

/// <summary>Reads and writes a material file: "shader", "color", "colors" and "floats"; any other member is an error naming it.</summary>
internal sealed class MaterialJsonConverter : JsonConverter<Material>
{
    public override Material Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A material must be a JSON object.");
        var material = new Material(Shader.Lit);
        var rgba = (JsonConverter<Rgba>)options.GetConverter(typeof(Rgba));
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var member = reader.GetString();
            // Steps from the member's name to its value; each case below must leave the reader on
            // that value's last token, or the loop would take the wrong token for a name.
            reader.Read();
            switch (member)
            {
                case "shader":
                    // GetString throws InvalidOperationException on a number or object, so any
                    // other token is looked up as null instead.
                    var name = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                    if (!Shader.TryFind(name, out var shader))
                        throw new JsonException($"Unknown shader '{name}'; the shaders are: {string.Join(", ", Shader.Names)}.");
                    material.Shader = shader;
                    break;
                case "color":
                    material.Color = rgba.Read(ref reader, typeof(Rgba), options);
                    break;
                case "colors":
                    ReadMap(ref reader, member, (ref Utf8JsonReader r, string key) => material.SetColor(key, rgba.Read(ref r, typeof(Rgba), options)));
                    break;
                case "floats":
                    ReadMap(ref reader, member, (ref Utf8JsonReader r, string key) =>
                    {
                        // Checked first because GetSingle on another token throws an exception
                        // that does not name the property.
                        if (r.TokenType != JsonTokenType.Number) throw new JsonException($"Float property '{key}' must be a number.");
                        material.SetFloat(key, r.GetSingle());
                    });
                    break;
                default:
                    throw new JsonException($"A material has no member '{member}' (it has shader, color, colors, floats).");
            }
        }
        return material;
    }

    /// <summary>
    /// The reader is a ref struct: a lambda cannot capture it and Action cannot pass it by
    /// reference, so callbacks receive it through this delegate.
    /// </summary>
    private delegate void EntryReader(ref Utf8JsonReader reader, string key);

    private static void ReadMap(ref Utf8JsonReader reader, string member, EntryReader entry)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"'{member}' must be an object of property names.");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString()!;
            reader.Read();
            entry(ref reader, key);
        }
    }

    /// <summary>
    /// Writes only properties set on the material, so shader defaults stay out of the file. The
    /// main colour has no "color" member here; it goes under "colors" by its property name.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Material value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("shader", value.Shader.Name);
        writer.WritePropertyName("colors");
        writer.WriteStartObject();
        foreach (var (k, v) in value.SetColors) writer.WriteString(k, v.ToHex());
        writer.WriteEndObject();
        writer.WritePropertyName("floats");
        writer.WriteStartObject();
        foreach (var (k, v) in value.SetFloats) writer.WriteNumber(k, v);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }
}
