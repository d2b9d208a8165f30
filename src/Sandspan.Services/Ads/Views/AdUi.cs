/*
 * Creates the objects the ad screens are made of, so that the screens only state names, positions,
 * sizes and colours. Rect makes the bare object, Panel, Blocker and Label add one graphic to it,
 * and Button combines a Panel with a Label. Canvas supplies the root the others are parented to.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;

namespace Sandspan.Services.Ads.Views;

/// <summary>Small builders for the ad screens' panels, labels and buttons.</summary>
internal static class AdUi
{
    /// <summary>
    /// Anchor passed to Place, so a centre of (0, 0) means the middle of the parent.
    /// </summary>
    public static readonly Vec2 Middle = new(0.5f, 0.5f);

    public static RectTransform Rect(Transform parent, string name)
    {
        var go = GameObject.WithTransform<RectTransform>(name, parent);
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Leaves raycastTarget at the Image's default; callers switch it off for decoration.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vec2 centre, Vec2 size, ColorF colour, float radius = AdViewStyle.CornerRadius, bool shadow = false)
    {
        var rt = Rect(parent, name).Place(Middle, centre, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = colour;
        image.cornerRadius = radius;
        if (shadow)
        {
            image.shadowColor = AdViewStyle.Shadow;
        }
        return image;
    }

    /// <summary>A full-window dim layer that catches the pointer, so nothing below it gets input.</summary>
    public static Image Blocker(Transform parent, string name, ColorF colour)
    {
        // Stretched rather than placed, so it takes no size of its own.
        var rt = Rect(parent, name).Stretch();
        var image = rt.gameObject.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = true;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, int size, ColorF colour, Vec2 centre, Vec2 boxSize)
    {
        var rt = Rect(parent, name).Place(Middle, centre, boxSize);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        return label;
    }

    public static Button Button(Transform parent, string name, string caption, Vec2 centre, Vec2 size, ColorF? colour = null)
    {
        // The default is resolved here because a static readonly colour cannot be a C# default
        // parameter value.
        var bg = Panel(parent, name, centre, size, colour ?? AdViewStyle.Accent, shadow: true);
        Label(bg.transform, "Label", caption, AdViewStyle.BodySize, AdViewStyle.Background, Vec2.Zero, size);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        return button;
    }

    public static Canvas Canvas(string name, int order, Transform? parent = null)
    {
        // Qualified because the plain name Canvas means this method inside the class.
        var canvas = Engine.UI.Canvas.Create(name, order);
        if (parent is not null)
        {
            canvas.transform.SetParent(parent, false);
        }
        return canvas;
    }
}
