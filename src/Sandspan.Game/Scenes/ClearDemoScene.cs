using Sandspan.Engine.Core;
using Sandspan.Game.Board;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Scenes;

/// <summary>
/// A demo of the clear feedback: the real game scene whose board gets two bands of sand, each
/// from wall to wall, as soon as play starts; the one clear check clears both, the second as a
/// combo, so both "+N" labels, the combo display and its chime show.
/// </summary>
public static class ClearDemoScene
{
    public const string Name = "clear-demo";

    /// <summary>Rows of each band; the lower band is red, the upper blue.</summary>
    public const int BandRows = 8;

    public static void Register(GameHost host) => GameScenes.AddNamed(host, Name, _ => Build());

    public static void Build()
    {
        GameScene.Build();
        BoardDemoDriver.Add("Clear Demo", Fill);
    }

    private static void Fill(DevaZare board)
    {
        for (var x = 0; x < board.gridWidth; x++)
        {
            for (var y = 0; y < 2 * BandRows; y++)
            {
                board.DrawPixelAt(x, y, y < BandRows ? PixelMaterialId.Red : PixelMaterialId.Blue);
            }
        }
    }
}
