using Sandspan.Engine.Core;
using Sandspan.Engine.Input;

namespace Sandspan.Desktop;

/// <summary>
/// The desktop's own keys: F3 shows and hides the figures overlay. (Escape, the back button, is
/// one of the game's controls, so it also puts a key-held piece back.)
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
        HostLocal<DesktopKeys>.Set(host, keys);
        host.AddFrameHook(FramePhase.AfterInput, keys.OnInput);
        return keys;
    }

    private void OnInput()
    {
        if (Input.GetKeyDown(KeyCode.F3))
        {
            OverlayVisible = !OverlayVisible;
        }
    }
}
