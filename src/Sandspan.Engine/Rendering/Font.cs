namespace Sandspan.Engine.Rendering;

/// <summary>A TrueType font by asset address; the desktop rasterises it at the sizes drawn.</summary>
public sealed class Font
{
    public Font(string address, string? name = null)
    {
        this.address = address;
        this.name = name ?? Path.GetFileNameWithoutExtension(address);
    }

    /// <summary>The bundled font every text uses unless told otherwise.</summary>
    public static Font Default { get; } = new("fonts/NotoSans-Bold.ttf", "Noto Sans Bold");

    public string address { get; }
    public string name { get; }

    public override string ToString() => name;
}
