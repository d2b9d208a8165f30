/*
 * Stores chunk coordinates as a JSON object with two integer properties, read and written token by
 * token; LevelPart.Coordinates uses it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.LevelLoading;

/// <summary>Chunk coordinates as { "X": x, "Y": y }.</summary>
public sealed class Vec2IntJsonConverter : JsonConverter<Vec2Int>
{
    /// <summary>
    /// Properties may come in either order and any letter case. A missing one stays 0 and a
    /// repeated one keeps its last value, so { "y": 3, "x": 5 } gives (5, 3).
    /// </summary>
    public override Vec2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("Coordinates are written as { \"X\": x, \"Y\": y }.");
        }
        int x = 0, y = 0;
        // Stops on the closing brace, where the serializer expects a converter to leave the
        // reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            if (string.Equals(name, "X", StringComparison.OrdinalIgnoreCase))
            {
                x = reader.GetInt32();
            }
            else if (string.Equals(name, "Y", StringComparison.OrdinalIgnoreCase))
            {
                y = reader.GetInt32();
            }
            else
            {
                // Steps over an unknown value whole, so a brace inside a nested object cannot end
                // the loop early.
                reader.Skip();
            }
        }
        return new Vec2Int(x, y);
    }

    public override void Write(Utf8JsonWriter writer, Vec2Int value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("X", value.X);
        writer.WriteNumber("Y", value.Y);
        writer.WriteEndObject();
    }
}
