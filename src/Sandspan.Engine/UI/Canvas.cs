using Sandspan.Engine.Core;

namespace Sandspan.Engine.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is the whole reference area, which is fitted into the
/// window by <see cref="CanvasMapping"/>. Canvases draw in sorting order, above the world;
/// inside one, children draw after their parent and later siblings draw on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int sortingOrder { get; set; }

    public float referenceWidth { get; set; } = ReferenceWidth;
    public float referenceHeight { get; set; } = ReferenceHeight;

    internal long Order { get; private set; }

    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"Canvas '{name}' needs a RectTransform (make it with GameObject.WithTransform<RectTransform>).");

    /// <summary>The mapping for the running host's screen.</summary>
    public CanvasMapping GetMapping() => GetMapping(GameHost.Require().Screen.width, GameHost.Require().Screen.height);

    public CanvasMapping GetMapping(int screenWidth, int screenHeight) =>
        CanvasMapping.Fit(screenWidth, screenHeight, referenceWidth, referenceHeight);

    /// <summary>Makes a canvas object with its rect transform, ready for children.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = GameObject.WithTransform<RectTransform>(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>The graphics of this canvas in draw order (bottom first), into a list the caller reuses.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        Collect(transform, into);

        static void Collect(Transform t, List<Graphic> into)
        {
            if (!t.gameObject.activeSelf)
            {
                return;
            }
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed)
                {
                    into.Add(g);
                }
            }
            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i], into);
            }
        }
    }

    protected internal override void OnEnable()
    {
        var system = UiEventSystem.Of(GameHost.Require());
        Order = system.NextCanvasOrder();
        system.AddCanvas(this);
    }

    protected internal override void OnDisable() => UiEventSystem.current?.RemoveCanvas(this);
}
