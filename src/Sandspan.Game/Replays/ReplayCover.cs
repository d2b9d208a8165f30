using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.Scenes;

namespace Sandspan.Game.Replays;

/// <summary>
/// In a replay, stands where a full-screen ad stood when the game was played: the ad is not
/// shown again, but the pointer presses it took do not reach the game below in the replay either.
/// </summary>
public static class ReplayCover
{
    public const string Name = "ReplayAdCover";

    /// <summary>Above every canvas of the game and the ads.</summary>
    public const int SortingOrder = 30_000;

    public static void Install(GameHost host)
    {
        var canvas = Canvas.Create(Name, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var shade = UiBuilder.Panel(canvas.transform, "Shade", Vec2.Zero, Vec2.Zero, new ColorF(0.04f, 0.05f, 0.07f, 0.92f), 0f);
        ((RectTransform)shade.transform).Stretch();
        UiBuilder.Label(shade.transform, "Note", "An ad was shown here.\nReplays do not show ads again.", SceneStyle.BodySize, SceneStyle.TextLight);
        canvas.gameObject.SetActive(false);
        var go = canvas.gameObject;
        host.AddFrameHook(FramePhase.FrameStart, () =>
        {
            var up = GameOutside.FullScreenAdUp;
            if (go.activeSelf != up)
            {
                go.SetActive(up);
            }
        });
    }
}
