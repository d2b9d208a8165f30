/*
 * Converts material colours between JSON strings and Rgba32, leaving the hex parsing and
 * formatting to Rgba32 and reporting malformed input as a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.Pixels;

/// <summary>Material colours are authored as "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class Rgba32HexJsonConverter : JsonConverter<Rgba32>
{
    public override Rgba32 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A JSON null is rejected here too, as its token type is Null.
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("A colour is written as \"#RRGGBB\" or \"#RRGGBBAA\".");
        }
        try
        {
            return Rgba32.FromHex(reader.GetString() ?? string.Empty);
        }
        catch (FormatException e)
        {
            // Callers then handle one exception type for bad JSON; the parser's own exception
            // stays attached as the inner one.
            throw new JsonException(e.Message, e);
        }
    }

    public override void Write(Utf8JsonWriter writer, Rgba32 value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}
