/*
 * Assembles styled UI objects in code: each helper creates a RectTransform object under the given
 * parent, sizes it, adds its component and returns that component for the caller to adjust. Button
 * is composed from Panel and Label, so a change to their defaults shows up in buttons too.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;

namespace Sandspan.Game.SceneKit;

/// <summary>Small helpers that assemble styled UI objects for the scene builders.</summary>
public static class UiBuilder
{
    public static Image Panel(Transform parent, string name, Vec2 centre, Vec2 size, ColorF colour, float radius = SceneStyle.CornerRadius, bool shadow = false)
    {
        var go = GameObject.WithTransform<RectTransform>(name, parent);
        ((RectTransform)go.transform).Place(new Vec2(0.5f, 0.5f), centre, size);
        var image = go.AddComponent<Image>();
        image.color = colour;
        image.cornerRadius = radius;
        if (shadow)
        {
            image.shadowColor = SceneStyle.Shadow;
        }
        return image;
    }

    /// <summary>
    /// Stretches over the parent, so the alignment works within the parent's whole area; a caller
    /// wanting a fixed box calls Place on the result, as the loading cover does for its title.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, int size, ColorF colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = GameObject.WithTransform<RectTransform>(name, parent);
        ((RectTransform)go.transform).Stretch();
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a shadow and a centred label.</summary>
    public static Button Button(Transform parent, string name, string caption, Vec2 centre, Vec2 size)
    {
        var bg = Panel(parent, name, centre, size, SceneStyle.Accent, shadow: true);
        Label(bg.transform, "Label", caption, SceneStyle.BodySize, SceneStyle.Background);
        // Sits on the same object as the panel's image and gets no click handler here; the caller
        // attaches one.
        return bg.gameObject.AddComponent<Button>();
    }
}
