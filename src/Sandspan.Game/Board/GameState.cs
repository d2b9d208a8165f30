namespace Sandspan.Game.Board;

/// <summary>Whether the board takes input, or a popup holds the player.</summary>
public enum GameState
{
    Gameplay = 0,
    Popup = 1,
}
