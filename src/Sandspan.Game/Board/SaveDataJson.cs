using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sandspan.Game.Board;

/// <summary>The stored text form of the board snapshot: one <see cref="SaveData"/> object as JSON.</summary>
internal static class SaveDataJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
    };

    public static string Write(List<PixelHashDataMaterial> pixels) => Write(pixels, new StringBuilder());

    /// <summary>
    /// The same text, built in <paramref name="text"/> (cleared first): a builder kept between
    /// writes keeps its room, so writing the board every second does not churn large buffers.
    /// </summary>
    public static string Write(List<PixelHashDataMaterial> pixels, StringBuilder text)
    {
        text.Clear();
        text.Append("{\"DataMaterials\":[");
        for (var i = 0; i < pixels.Count; i++)
        {
            var p = pixels[i];
            text.Append(i == 0 ? "{\"X\":" : ",{\"X\":");
            Number(text, p.X);
            text.Append(",\"Y\":");
            Number(text, p.Y);
            text.Append(",\"materialIndex\":").Append(p.materialIndex.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        return text.Append("]}").ToString();
    }

    // Whole coordinates (all the board writes) without a fraction, others in their shortest form.
    private static void Number(StringBuilder text, float v)
    {
        if (v == MathF.Floor(v) && Math.Abs(v) < 1e7f)
        {
            text.Append(((int)v).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            text.Append(float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "0");
        }
    }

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
