using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Engine.UI;

/// <summary>
/// The ring around the control that has the keyboard focus: four bars on a canvas of its own
/// above every other, laid out in the focused control's canvas units. It never catches the pointer.
/// </summary>
public sealed class FocusRing : Behaviour
{
    public const int SortingOrder = 30000;

    /// <summary>Gap between the control's edge and the ring, and the ring's width, in reference units.</summary>
    public const float Gap = 10f;
    public const float Width = 8f;

    public static readonly ColorF RingColor = new(1f, 1f, 1f, 0.95f);

    private readonly Image[] _bars = new Image[4];
    private Canvas? _canvas;

    /// <summary>The control the ring was last put around.</summary>
    public Selectable? Target { get; private set; }

    /// <summary>The ring's outer rectangle in the target canvas's units.</summary>
    public Rect OuterRect { get; private set; }

    internal static FocusRing Create()
    {
        var canvas = Canvas.Create("Focus Ring", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var ring = canvas.gameObject.AddComponent<FocusRing>();
        ring._canvas = canvas;
        for (var i = 0; i < ring._bars.Length; i++)
        {
            var bar = GameObject.WithTransform<RectTransform>("Bar " + i, canvas.transform).AddComponent<Image>();
            bar.color = RingColor;
            bar.cornerRadius = Width / 2f;
            bar.raycastTarget = false;
            var rt = bar.rectTransform;
            rt.anchorMin = Vec2.Zero;
            rt.anchorMax = Vec2.Zero;
            rt.pivot = Vec2.Zero;
            ring._bars[i] = bar;
        }
        return ring;
    }

    internal void Surround(Selectable target)
    {
        Target = target;
        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
        }
        var source = target.GetComponentInParent<Canvas>();
        if (_canvas is not null && source is not null)
        {
            _canvas.referenceWidth = source.referenceWidth;
            _canvas.referenceHeight = source.referenceHeight;
        }
        var r = target.transform is RectTransform rt ? rt.canvasRect : default;
        var o = new Rect(r.X - Gap - Width, r.Y - Gap - Width, r.Width + (2 * (Gap + Width)), r.Height + (2 * (Gap + Width)));
        OuterRect = o;
        Place(_bars[0], o.X, o.Y, o.Width, Width);
        Place(_bars[1], o.X, o.YMax - Width, o.Width, Width);
        Place(_bars[2], o.X, o.Y, Width, o.Height);
        Place(_bars[3], o.XMax - Width, o.Y, Width, o.Height);
    }

    private static void Place(Image bar, float x, float y, float w, float h)
    {
        var rt = bar.rectTransform;
        rt.sizeDelta = new Vec2(w, h);
        rt.anchoredPosition = new Vec2(x, y);
    }
}
