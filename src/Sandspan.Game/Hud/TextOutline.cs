using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

namespace Sandspan.Game.Hud;

/// <summary>
/// A dark stroke around a text in the world (a "+N" label), so that it reads over sand of any
/// colour, its own included: copies of the text a little offset all round, drawn just under it,
/// that follow its content, size and fade.
/// </summary>
public sealed class TextOutline : Behaviour
{
    public const int CopyCount = 8;

    /// <summary>Width of one glyph of the bundled font's digits and signs, as a share of the line height.</summary>
    public const float GlyphWidth = 0.62f;

    public static readonly ColorF StrokeColour = new(0.05f, 0.05f, 0.08f, 0.85f);

    public TextMesh? text;
    public TextMesh[] copies = [];

    /// <summary>Width of the stroke in world units.</summary>
    public float width = 0.05f;

    /// <summary>Adds the stroke's copies under <paramref name="label"/>.</summary>
    public static TextOutline Add(TextMesh label, float width)
    {
        var outline = label.gameObject.AddComponent<TextOutline>();
        outline.text = label;
        outline.width = width;
        outline.copies = new TextMesh[CopyCount];
        for (var i = 0; i < CopyCount; i++)
        {
            var go = new GameObject("Outline " + (i + 1));
            go.transform.SetParent(label.transform, false);
            outline.copies[i] = go.AddComponent<TextMesh>();
        }
        outline.Follow();
        return outline;
    }

    /// <summary>About how wide <paramref name="label"/> is drawn, in world units, for a text of digits and signs.</summary>
    public static float EstimatedWidth(TextMesh label) =>
        GlyphWidth * label.characterSize * MathF.Abs(label.transform.lossyScale.Y) * label.text.Length;

    // After the label has been moved and faded for the frame.
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (text is null)
        {
            return;
        }
        var scale = MathF.Abs(text.transform.lossyScale.X);
        var step = scale > 0f ? width / scale : 0f;
        var colour = StrokeColour.WithAlpha(StrokeColour.A * text.color.A);
        for (var i = 0; i < copies.Length; i++)
        {
            var copy = copies[i];
            var angle = i * MathF.PI * 2f / copies.Length;
            copy.transform.localPosition = new Vec3(MathF.Cos(angle) * step, MathF.Sin(angle) * step, 0f);
            copy.text = text.text;
            copy.characterSize = text.characterSize;
            copy.anchor = text.anchor;
            copy.lineSpacing = text.lineSpacing;
            copy.font = text.font;
            copy.sortingOrder = text.sortingOrder - 1;
            copy.color = colour;
        }
    }
}
