using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// Reads a list of the data file keeping only its first <see cref="CrossPromotionData.MaxEntriesRead"/>
/// entries; the rest are passed over unparsed but counted, so a file listing thousands costs
/// no more than one listing a few hundred.
/// </summary>
internal sealed class EntryListConverter<T> : JsonConverter<List<T>>
    where T : CrossPromotionEntry, new()
{
    public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"An entry list is not an array but {reader.TokenType}.");
        }
        var list = new EntryList<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (list.Count < CrossPromotionData.MaxEntriesRead)
            {
                list.Add(JsonSerializer.Deserialize<T>(ref reader, options)!);
            }
            else
            {
                reader.Skip();
            }
            list.Listed++;
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var entry in value)
        {
            JsonSerializer.Serialize(writer, entry, options);
        }
        writer.WriteEndArray();
    }
}

/// <summary>The entries read of a list, and how many the file listed.</summary>
internal sealed class EntryList<T> : List<T>
{
    public int Listed { get; set; }
}
