namespace Sandspan.Game.Board;

/// <summary>The root object of the stored board snapshot.</summary>
public sealed class SaveData
{
    public List<PixelHashDataMaterial>? DataMaterials = new();
}
