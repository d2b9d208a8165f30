using Sandspan.Engine.Rendering;

namespace Sandspan.Engine.UI;

/// <summary>A label in the bundled font, laid out in its rectangle.</summary>
public sealed class Text : Graphic
{
    private string _text = string.Empty;
    private int _fontSize = 48;

    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Line height in reference units.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    /// <summary>
    /// The line height to draw at: <see cref="fontSize"/> times the player's text scale. The
    /// renderer draws smaller (down to <see cref="fontSize"/>) where that does not fit the rectangle.
    /// </summary>
    public float drawnFontSize => _fontSize * UiPreferences.CurrentTextScale;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Lines wider than the rectangle break at spaces; false lets them run over.</summary>
    public bool wrap { get; set; } = true;

    public float lineSpacing { get; set; } = 1f;

    public Font font { get; set; } = Font.Default;

    /// <summary>Labels let the pointer through unless asked; the button or panel below catches it.</summary>
    public override bool raycastTarget { get; set; }
}
