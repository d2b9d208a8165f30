using System.Text.Json.Serialization;

namespace Sandspan.Sand.Pixels;

/// <summary>One behaviour slot of a material. <see cref="None"/> in slot 0 disables all four slots.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PixelBehaviour>))]
public enum PixelBehaviour
{
    None = 0,
    Static = 1,
    Solid = 2,
    MoveLikeSand = 11,
    MoveLikeLiquid = 12,
    MoveLikeGas = 13,
    CombineByCorrosion = 30,
    HeatTransfer = 40,
}
