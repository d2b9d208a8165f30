using Sandspan.Engine.Core;
using Sandspan.Engine.Selection;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;

namespace Sandspan.Game.Scenes;

/// <summary>
/// Whether the player is in the middle of something an ad must not break into: a piece held (by
/// the mouse, a finger or the keys) or a panel open over the game (a popup of the board, or any
/// dialogue in the middle of the screen other than the home screen and the pause menu, which a
/// minimise opens itself and which waits under the ad).
/// </summary>
public static class PlayerBusy
{
    public static bool Now()
    {
        if (GameHost.Current is not { } host)
        {
            return false;
        }
        if (LevelManager.Instance is { } levels)
        {
            foreach (var b in levels.blocks)
            {
                if (b is not null && !b.IsDestroyed && b.GetComponent<TouchSelectable>() is { SelfSelected: true })
                {
                    return true;
                }
            }
        }
        if (DevaZare.Instance is { gameState: GameState.Popup })
        {
            return true;
        }
        var panel = UiNavigation.Of(host).PanelAtMiddle();
        return panel is not null
            && !ReferenceEquals(panel.gameObject, InGameMenu.Instance?.mainMenuPanel)
            && !ReferenceEquals(panel.gameObject, PauseMenu.Instance?.panel);
    }
}
