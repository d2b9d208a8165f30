using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Game.Autoplay;

namespace Sandspan.Desktop;

/// <summary>
/// The desktop's own keys: Escape is the back button (it closes the ad or the top panel, or
/// opens the settings panel), F3 shows and hides the figures overlay.
/// </summary>
public sealed class DesktopKeys
{
    private DesktopKeys()
    {
    }

    /// <summary>Whether the F3 overlay is shown.</summary>
    public bool OverlayVisible { get; private set; }

    public static DesktopKeys Install(GameHost host)
    {
        var keys = new DesktopKeys();
        host.SetService(keys);
        host.AddFrameHook(FramePhase.AfterInput, keys.OnInput);
        return keys;
    }

    private void OnInput()
    {
        if (Input.GetKeyDown(KeyCode.F3))
        {
            OverlayVisible = !OverlayVisible;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            PopupAnswers.Back();
        }
    }
}
