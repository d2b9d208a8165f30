using Sandspan.Engine.Core;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Scenes;

/// <summary>
/// Drives a demo of the game scene: once the board is ready it starts play (past the how-to card)
/// and fills the board the demo's way, once.
/// </summary>
internal sealed class BoardDemoDriver : Behaviour
{
    public Action<DevaZare>? fill;

    private bool _filled;

    /// <summary>Adds a driver for <paramref name="fill"/> to the scene being built.</summary>
    public static void Add(string name, Action<DevaZare> fill) => new GameObject(name).AddComponent<BoardDemoDriver>().fill = fill;

    protected override void Update()
    {
        var board = DevaZare.Instance;
        if (_filled || board is null || board.LoadingCanvas is not { activeSelf: false } || board.SandWorld?.PixelWorld is not { LoadSucceeded: true })
        {
            return;
        }
        _filled = true;
        var hud = InGameMenu.Instance;
        hud?.tutorial?.SetActive(false);
        hud?.OnPlayButtonClick();
        fill?.Invoke(board);
    }
}
