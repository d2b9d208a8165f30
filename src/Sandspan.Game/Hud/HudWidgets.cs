/*
 * Builds HUD elements in code: each factory creates a new object under the given parent, adds its
 * components and returns the main one. Panel and Label both start from Node, while TextButton and
 * Backdrop start from Panel, so a change there reaches them too. Placement is left to the caller,
 * except that Backdrop stretches itself over its parent.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Hud;

/// <summary>The HUD's building blocks in its one style: flat rounded panels, one accent, two text sizes.</summary>
internal static class HudWidgets
{
    public static readonly ColorF PanelColor = SceneStyle.Panel.WithAlpha(0.94f);
    public static readonly ColorF Accent = SceneStyle.Accent;
    public static readonly ColorF TextColor = SceneStyle.TextLight;
    public static readonly ColorF DimText = new(0.66f, 0.7f, 0.78f, 1f);
    public static readonly ColorF Shadow = SceneStyle.Shadow;

    public const int LargeText = SceneStyle.BodySize + 16;
    public const int SmallText = SceneStyle.SmallSize;

    public static RectTransform Node(string name, Transform parent)
    {
        // Created with a RectTransform from the start, which is what makes the cast below hold.
        var go = GameObject.WithTransform<RectTransform>(name, parent);
        return (RectTransform)go.transform;
    }

    public static Image Panel(string name, Transform parent, ColorF color, float radius = SceneStyle.CornerRadius, bool shadow = true)
    {
        var rt = Node(name, parent);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        // Without a shadow the colour is left unassigned, so the Image keeps its own default.
        if (shadow)
        {
            image.shadowColor = Shadow;
        }
        return image;
    }

    public static Text Label(string name, Transform parent, string text, int size, ColorF color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Node(name, parent);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    /// <summary>
    /// The Button shares its object with the panel's Image, so placing the returned button moves
    /// background and caption together. The caption is near black whatever the colour passed, so
    /// the colour has to be light enough to read it on.
    /// </summary>
    public static Button TextButton(string name, Transform parent, string caption, ColorF color, Action onClick)
    {
        var image = Panel(name, parent, color, SceneStyle.CornerRadius + 8f);
        var button = image.gameObject.AddComponent<Button>();
        var label = Label("Caption", image.transform, caption, SmallText + 8, new ColorF(0.1f, 0.1f, 0.12f, 1f));
        ((RectTransform)label.transform).Stretch();
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A full-screen dark layer that catches the pointer, so nothing below it is touched.</summary>
    public static Image Backdrop(string name, Transform parent, float alpha)
    {
        // Radius 0 keeps the corners square, so no gaps show at the parent's corners.
        var image = Panel(name, parent, new ColorF(0.03f, 0.04f, 0.06f, alpha), 0f, shadow: false);
        // Fills the parent, so it covers the screen only where the parent does.
        image.rectTransform.Stretch();
        return image;
    }
}
