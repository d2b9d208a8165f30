using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Blocks;
using Sandspan.Game.SceneKit;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Scenes;

/// <summary>
/// The game scene with a scripted player: once the board is ready it presses play and drags
/// red boxes side by side onto the floor until they join wall to wall and the span clears.
/// The stage list is the demo's own, so the run looks the same every time (use a fresh data folder).
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = SceneStyle.Background;
        var board = BoardSceneContent.Build(cam);
        var levels = PlayLoopSceneContent.Build(board);
        levels.stageData = Stages();
        new GameObject("Demo Player").AddComponent<DemoPlayer>();
    }

    /// <summary>Trays of three red boxes, long enough for any stored stage number.</summary>
    public static StageData Stages()
    {
        var data = new StageData();
        for (var s = 0; s < 48; s++)
        {
            var stage = new Stage();
            for (var b = 0; b < 3; b++)
            {
                stage.blocks.Add(new BlockSpawnData { blockType = BlockType.BoxBlock, color = PixelMaterialId.Red });
            }
            data.stages.Add(stage);
        }
        return data;
    }
}
