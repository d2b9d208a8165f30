
namespace Sandspan.Engine.Rendering;

/// <summary>Text placed in the world (a floating combo label), drawn by the cameras with the sprites.</summary>
public sealed class TextMesh : Renderer
{
    private string _text = string.Empty;

    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Height of one line in world units, before the transform's scale.</summary>
    public float characterSize { get; set; } = 0.5f;

    /// <summary>Which point of the text block sits on the transform's position.</summary>
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;

    public float lineSpacing { get; set; } = 1f;

    public Font font { get; set; } = Font.Default;
}
