using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;

namespace Sandspan.Engine.Tests.UI;

/// <summary>A headless host with a canvas, and helpers to place controls (by offset from the canvas centre) and point at them.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 540, int height = 960)
    {
        Headless = new HeadlessHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = Canvas.Create();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public Canvas Canvas { get; }

    public static RectTransform Rect(string name, Transform parent, Vec2 centre, Vec2 size)
    {
        var go = GameObject.WithTransform<RectTransform>(name, parent);
        return ((RectTransform)go.transform).Place(new Vec2(0.5f, 0.5f), centre, size);
    }

    public Button AddButton(string name, Vec2 centre, Vec2 size, Transform? parent = null)
    {
        var rt = Rect(name, parent ?? Canvas.transform, centre, size);
        rt.gameObject.AddComponent<Image>().color = new ColorF(0.2f, 0.5f, 0.9f);
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>The screen position of a point in canvas units.</summary>
    public Vec2 Screen(Vec2 canvasPoint) => Canvas.GetMapping().ToScreen(canvasPoint);

    public void Click(Vec2 canvasPoint) => Headless.Click(Screen(canvasPoint));

    public void Dispose() => Headless.Dispose();
}
