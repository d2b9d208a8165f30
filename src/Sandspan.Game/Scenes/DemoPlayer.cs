using System.Collections;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Scenes;

/// <summary>Plays the demo with pointer input queued as the mouse would give it, so pieces go through the same drag and drop as a player's.</summary>
public sealed class DemoPlayer : Behaviour
{
    /// <summary>Box centres along the floor: seven boxes of 1.4 units reach from wall to wall, the last one just inside the right wall.</summary>
    public static readonly float[] DropX = { 0.7f, 2.1f, 3.5f, 4.9f, 6.3f, 7.7f, 8.39f };

    public const float DropY = 3.2f;

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        yield return new WaitUntil(() => DevaZare.Instance is { LoadingCanvas.activeSelf: false } && LevelManager.Instance is not null);
        var hud = InGameMenu.Instance;
        hud?.tutorial?.SetActive(false);
        hud?.OnPlayButtonClick();
        Log.Info("Demo: playing");
        yield return new WaitForSecondsRealtime(0.3f);
        foreach (var x in DropX)
        {
            var levels = LevelManager.Instance;
            var cam = Camera.main;
            if (levels is null || cam is null || levels.blocks.Count == 0)
            {
                yield break;
            }
            var piece = levels.blocks[0];
            var input = GameHost.Require().Input;
            var from = Screen(cam, piece.transform.position);
            var to = Screen(cam, new Vec3(x, DropY, 0f));
            input.QueueMouseMove(from);
            input.QueueMouseButton(0, true);
            yield return null;
            for (var i = 1; i <= 12; i++)
            {
                input.QueueMouseMove(Vec2.Lerp(from, to, i / 12f));
                yield return null;
            }
            input.QueueMouseButton(0, false);
            yield return null;
            Log.Info($"Demo: dropped a piece at {x}; score {InGameMenu.GetScore()}");
            yield return new WaitForSecondsRealtime(0.6f);
        }
    }

    private static Vec2 Screen(Camera cam, Vec3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vec2(s.X, s.Y);
    }
}
