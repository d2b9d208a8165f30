/*
 * Turns UTF-8 JSON into a flat dictionary of strings in one forward pass, checking limits as it
 * goes. Broken rules and JSON syntax errors both leave as a RemoteConfigSourceException with
 * InvalidData, so a caller gets either the complete set or none of it.
 */
using System.Text;
using System.Text.Json;

namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>
/// Reads remote values: one JSON object whose members are strings, numbers or booleans. Anything
/// else (arrays, objects, null, an oversized body or key) is refused, as the body may come from a
/// server we do not control.
/// </summary>
public static class RemoteValuesParser
{
    public const int MaxBytes = 1 << 20;
    public const int MaxKeys = 2000;
    public const int MaxKeyLength = 256;

    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes)
        {
            throw Invalid($"the body is larger than {MaxBytes} bytes");
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // Depth 2 lets the reader return the opening token of a nested array or object, so the
            // switch below can refuse it by key.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw Invalid("the body is not a JSON object");
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString() ?? string.Empty;
                if (key.Length == 0 || key.Length > MaxKeyLength)
                {
                    throw Invalid($"a key must have 1 to {MaxKeyLength} characters");
                }
                // A body that ends after a key makes the reader throw JsonException here, so the
                // result needs no test.
                reader.Read();
                // A repeated key keeps its last value. Numbers keep their written form: 1.50 stays
                // "1.50".
                values[key] = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString()!,
                    JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                    JsonTokenType.True => "true",
                    JsonTokenType.False => "false",
                    _ => throw Invalid($"the value of \"{key}\" is not a string, number or boolean"),
                };
                // Tested after the insert, so 2000 different keys pass and the 2001st is refused.
                if (values.Count > MaxKeys)
                {
                    throw Invalid($"more than {MaxKeys} keys");
                }
            }
            if (reader.Read())
            {
                throw Invalid("text follows the JSON object");
            }
        }
        catch (JsonException e)
        {
            throw Invalid(e.Message, e);
        }
        return values;
    }

    /// <summary>
    /// The size limit counts encoded bytes: 600,000 two-byte characters make 1,200,000 bytes, over
    /// the 1,048,576 allowed.
    /// </summary>
    public static Dictionary<string, string> Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    private static RemoteConfigSourceException Invalid(string message, Exception? inner = null) =>
        new(FetchFailureReason.InvalidData, "Not remote values: " + message, inner);
}
