using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The first scene: the title and a loading bar, and the long-lived services. The ads manager
/// leaves it for the game scene, after the splash time or when the app-open ad over it closes.
/// </summary>
public static class SplashScene
{
    public const float LoadSeconds = SplashServicesContent.SplashSwitchSeconds;

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = SceneStyle.Background;

        var canvas = Canvas.Create("Splash Canvas");
        var title = UiBuilder.Label(canvas.transform, "Title", "Sandspan", SceneStyle.TitleSize, SceneStyle.Accent);
        ((RectTransform)title.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0, 220), new Vec2(1000, 200));

        var track = UiBuilder.Panel(canvas.transform, "Loading Track", new Vec2(0, -200), new Vec2(720, 48), SceneStyle.Panel, radius: 24f);
        var fill = UiBuilder.Panel(track.transform, "Loading Fill", Vec2.Zero, Vec2.Zero, SceneStyle.Accent, radius: 24f);
        ((RectTransform)fill.transform).Stretch(6f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;

        var hint = UiBuilder.Label(canvas.transform, "Loading Text", "Loading...", SceneStyle.SmallSize, SceneStyle.TextLight with { A = 0.7f });
        ((RectTransform)hint.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0, -290), new Vec2(720, 60));

        fill.DOFillAmount(1f, LoadSeconds).SetEase(Ease.InOutQuad);

        SplashServicesContent.Build();
    }
}
