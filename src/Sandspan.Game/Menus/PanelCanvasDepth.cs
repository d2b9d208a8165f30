using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Menus;

/// <summary>
/// Keeps the canvas of the panels that stop play over the settings canvas, whose settings button
/// and tickets their dim layers must cover, except while the pause menu or the settings panel is
/// open: those share the settings canvas with the button and lie over everything they open above.
/// </summary>
public sealed class PanelCanvasDepth : Behaviour
{
    /// <summary>
    /// The canvas of the panels that stop play (tutorial, fail popup, revive offer, game over,
    /// level complete, ad break, purchases): over the settings canvas (40), whose settings button
    /// and tickets would otherwise stay bright on their dim layers, and under the Records panel (45).
    /// </summary>
    public const int Order = 42;

    /// <summary>The order over the settings canvas, and the one under it.</summary>
    public int overSettings = Order;
    public int underSettings = Order - 3;

    private Canvas? _canvas;

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void LateUpdate()
    {
        if (_canvas is null)
        {
            return;
        }
        var pause = PauseMenu.Instance;
        var order = pause is { MenuShown: true } || pause?.settingsPanel is { activeInHierarchy: true } ? underSettings : overSettings;
        if (_canvas.sortingOrder == order)
        {
            return;
        }
        _canvas.sortingOrder = order;
        // The canvases are sorted as they are enabled: enabling again puts this one in its new place.
        _canvas.enabled = false;
        _canvas.enabled = true;
    }
}
