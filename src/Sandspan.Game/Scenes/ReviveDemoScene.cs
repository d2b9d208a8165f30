using Sandspan.Engine.Core;
using Sandspan.Game.Board;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Scenes;

/// <summary>
/// A demo of the fail path: the real game scene whose board is filled with striped sand up past
/// the fail line as soon as it is ready, so the revive offer opens with its countdown.
/// </summary>
public static class ReviveDemoScene
{
    public const string Name = "revive-demo";

    public static void Register(GameHost host) => GameScenes.AddNamed(host, Name, _ => Build());

    public static void Build()
    {
        GameScene.Build();
        BoardDemoDriver.Add("Revive Demo", Fill);
    }

    // Stripes of three colours: no colour reaches from wall to wall, so nothing clears.
    private static readonly PixelMaterialId[] Stripes = [PixelMaterialId.Red, PixelMaterialId.Blue, PixelMaterialId.Yellow];

    private static void Fill(DevaZare board)
    {
        var top = (int)board.gameFailYPos + 1;
        for (var x = 0; x < board.gridWidth; x++)
        {
            var id = Stripes[x / 10 % Stripes.Length];
            for (var y = 0; y <= top; y++)
            {
                board.DrawPixelAt(x, y, id);
            }
        }
    }
}
