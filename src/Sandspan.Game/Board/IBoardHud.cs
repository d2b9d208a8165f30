using Sandspan.Engine.Core;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Board;

/// <summary>
/// The HUD as the board sees it; the HUD, which lies above the board, implements it. The board's
/// points go there, the board shows the warning, the fail popup and the flash of a clear through
/// it, and asks it for the start sequence and whether an ad covers the game.
/// </summary>
public interface IBoardHud
{
    /// <summary>The HUD's object, hidden while a level loads.</summary>
    GameObject Root { get; }

    /// <summary>The flash shown over the board at each clear; null without one.</summary>
    GameObject? ClearFlash { get; }

    /// <summary>A full-screen ad or the ad-break countdown is over the game.</summary>
    bool GameCovered { get; }

    /// <summary>Wires the free-drawing material buttons to the board's brush material.</summary>
    void Init(DevaZare devaZare, PixelMaterialId selectedMaterialId);

    /// <summary>The start sequence once the board is up: the tutorial once, the saved board, the camera, then the loading cover lifts.</summary>
    void ChangeCamPosition();

    /// <summary>Points scored on the board.</summary>
    void AddScore(int blockTotalPixels);

    /// <summary>The board is full: the fail popup.</summary>
    void GameFailPopup();

    /// <summary>Shows or hides the warning that the sand is near the top.</summary>
    void ShowWarning(bool shown);
}
