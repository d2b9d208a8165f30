using System.Text.Json.Serialization;

namespace Sandspan.Sand.Pixels;

/// <summary>How a new pixel of a material gets its colour.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PixelColorStrategy>))]
public enum PixelColorStrategy
{
    FromImage = 0,
    FromImageDarken20 = 1,
    FromImageDarken40 = 2,
    Color0 = 3,
    Color0Darken20 = 4,
    Color0Darken40 = 5,
}
