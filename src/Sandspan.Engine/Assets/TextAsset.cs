namespace Sandspan.Engine.Assets;

/// <summary>A text file loaded by address.</summary>
public sealed class TextAsset
{
    public TextAsset(string text, byte[] bytes)
    {
        this.text = text;
        this.bytes = bytes;
    }

    public string text { get; }
    public byte[] bytes { get; }
}
