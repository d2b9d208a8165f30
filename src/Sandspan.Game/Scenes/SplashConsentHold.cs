using Sandspan.Engine.Core;
using Sandspan.Services.Ads;

namespace Sandspan.Game.Scenes;

/// <summary>
/// Holds the timed switch to the game scene while the consent dialog waits for the player:
/// leaving the splash scene would take the dialog with it, and with it the only way to start
/// ads in this run. Once the dialog is answered the full splash time runs again, so the
/// app-open ad that follows still opens the game.
/// </summary>
public sealed class SplashConsentHold : Behaviour
{
    public AdsManager? manager;

    private bool _holding;

    protected override void Update()
    {
        if (manager is null || !IsAlive(manager) || manager.isSceneSwitchedForAppOpen)
        {
            enabled = false;
            return;
        }
        var dialogUp = GameHost.Require().FindObjectsOfType<ConsentManager>().Length > 0;
        if (dialogUp && !_holding)
        {
            _holding = true;
            manager.CancelInvoke(nameof(AdsManager.LoadScene));
        }
        else if (!dialogUp && _holding)
        {
            _holding = false;
            if (manager.splashSceneSwitch == SplashSceneSwitcher.Enable)
            {
                manager.Invoke(nameof(AdsManager.LoadScene), manager.splashSceneSwitchTime);
            }
        }
    }
}
