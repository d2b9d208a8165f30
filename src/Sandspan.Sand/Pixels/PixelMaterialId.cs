using System.Text.Json.Serialization;

namespace Sandspan.Sand.Pixels;

/// <summary>Names a material. Values are authored in level data; 2 is unused on purpose.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PixelMaterialId>))]
public enum PixelMaterialId
{
    Empty = 0,
    Static = 1,
    Rock = 3,
    Sand = 4,
    Water = 5,
    Wood = 6,
    Oil = 7,
    Acid = 8,
    Lava = 9,
    Snow = 10,
    Steam = 11,
    Orange = 12,
    Red = 13,
    Yellow = 14,
    Pink = 15,
    Purple = 16,
    Green = 17,
    Blue = 18,
    SandWhite = 19,
}
