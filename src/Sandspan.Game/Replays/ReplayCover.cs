using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.Outside;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Replays;

/// <summary>
/// In a replay, stands where something from outside the game covered the window when it was
/// played (a full-screen ad, the no-internet panel, a link's message): it is not shown again, but
/// the pointer presses and the back key it took do not reach the game below in the replay either.
/// It follows the recorded sample of what covered the window, taken at each frame's start.
/// </summary>
public static class ReplayCover
{
    public const string Name = "ReplayAdCover";

    /// <summary>Above every canvas of the game and the ads.</summary>
    public const int SortingOrder = 30_000;

    /// <summary>The cover of the running replay is up.</summary>
    public static bool IsUp => HostLocal<Holder>.Get()?.Cover is { activeSelf: true };

    public static void Install(GameHost host)
    {
        var canvas = Canvas.Create(Name, SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var shade = UiBuilder.Panel(canvas.transform, "Shade", Vec2.Zero, Vec2.Zero, new ColorF(0.04f, 0.05f, 0.07f, 0.92f), 0f);
        ((RectTransform)shade.transform).Stretch();
        UiBuilder.Label(shade.transform, "Note", "An ad or a message was shown here.\nReplays do not show them again.", SceneStyle.BodySize, SceneStyle.TextLight);
        canvas.gameObject.SetActive(false);
        var go = canvas.gameObject;
        HostLocal<Holder>.Set(host, new Holder { Cover = go });
        host.AddFrameHook(FramePhase.FrameStart, () =>
        {
            var up = GameOutside.Covered;
            if (go.activeSelf != up)
            {
                go.SetActive(up);
            }
        });
    }

    private sealed class Holder
    {
        public GameObject? Cover;
    }
}
