using System.Text.Json;

namespace Sandspan.Game.Board;

/// <summary>The stored text form of the board snapshot: one <see cref="SaveData"/> object as JSON.</summary>
internal static class SaveDataJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
    };

    public static string Write(List<PixelHashDataMaterial> pixels) =>
        JsonSerializer.Serialize(new SaveData { DataMaterials = pixels }, Options);

    /// <summary>The saved pixels; empty for an empty text, a null root or a missing list.</summary>
    /// <exception cref="JsonException">The text is not a snapshot.</exception>
    public static List<PixelHashDataMaterial> Read(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new List<PixelHashDataMaterial>();
        }
        var data = JsonSerializer.Deserialize<SaveData>(text, Options);
        return data?.DataMaterials ?? new List<PixelHashDataMaterial>();
    }
}
