using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;
using Sandspan.Game.SceneKit;

namespace Sandspan.Game.Scenes;

/// <summary>The game scene: the camera, the sand world, the board with its HUD, the tray, the boosters and the ad pacing.</summary>
public static class GameScene
{
    public const int GridSize = 16;

    public static void Build()
    {
        // Before anything of the scene draws a random number: a recorded game starts here.
        Replays.GameReplays.OnGameSceneBuilding();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = SceneStyle.Background;

        var board = BoardSceneContent.Build(cam);
        PlayLoopSceneContent.Build(board);
        var hud = (InGameMenu)board.GameCanvas!;
        BoostersSceneContent.Build(board, hud);
        PacingSceneContent.Build(hud);
        RecordsPanel.Build(hud, hud.gameFailPop?.GetComponent<ReviveGame>());
    }

    /// <summary>A 16 x 16 patch of the seven sand colours, each with darker grains.</summary>
    public static Texture2D MakeSandTexture()
    {
        var tex = new Texture2D(GridSize, GridSize, "SandSample") { filterMode = FilterMode.Point };
        var colours = SceneStyle.SandColours;
        for (var y = 0; y < GridSize; y++)
        {
            for (var x = 0; x < GridSize; x++)
            {
                var band = Math.Min(colours.Length - 1, (x + y) * colours.Length / ((GridSize * 2) - 1));
                var c = colours[band];
                // One grain in five is darker, for the texture of sand.
                if (((x * 7) + (y * 3)) % 5 == 0)
                {
                    c = new Rgba32((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f));
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
