using Sandspan.Engine.Core;
using Sandspan.Engine.Input;

namespace Sandspan.Game.Board;

/// <summary>
/// Switches the board's free-drawing path on and off with a key, and shows the material palette
/// while it is on, so spans can be drawn by hand in the window.
/// </summary>
public sealed class FreeDrawToggle : Behaviour
{
    public KeyCode key = KeyCode.F2;
    public GameObject? palette;

    protected override void Update()
    {
        var board = DevaZare.Instance;
        if (board is null)
        {
            return;
        }
        if (Input.GetKeyDown(key))
        {
            board.isDraw = !board.isDraw;
        }
        if (palette is not null && palette.activeSelf != board.isDraw)
        {
            palette.SetActive(board.isDraw);
        }
    }
}
