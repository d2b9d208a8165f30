using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Scenes;

/// <summary>Adds the playable loop to the game scene's board: audio, the tray with the level manager, and the settings.</summary>
public static class PlayLoopSceneContent
{
    public static LevelManager Build(DevaZare board)
    {
        var hud = board.GameCanvas as InGameMenu ?? throw new InvalidOperationException("The board has no HUD to score into.");
        var audio = AudioSceneContent.Build(board, hud);
        var levels = TraySceneContent.Build(board, hud);
        SettingsSceneContent.Build(audio);
        return levels;
    }
}
