using Sandspan.Engine.Core;
using Sandspan.Engine.Timing;
using Sandspan.Game.Hud;
using Sandspan.Game.Menus;

namespace Sandspan.Game.AdPacing;

/// <summary>
/// Holds game time (time scale 0) while an ad or the ad-break countdown covers the game, or the
/// game is paused, so that nothing the player cannot see runs on below it: the revive countdown,
/// the fail check, the combo window, the sand, the play timer of the ad pacing, the panels'
/// timers. The scale the game had is put back after, so everything goes on where it stood.
/// </summary>
public sealed class AdTimeHold : Behaviour
{
    private bool _holding;
    private float _resumeScale = 1f;

    // Last of the frame: whatever opened or closed this frame counts from the next frame's time.
    public override int ExecutionOrder => 20_000;

    protected override void LateUpdate()
    {
        if (AdCover.GameCovered || PauseMenu.GameHeld)
        {
            if (!_holding)
            {
                _holding = true;
                _resumeScale = Time.timeScale;
            }
            else if (Time.timeScale != 0f)
            {
                // Set by the game while held (a drop, a revive): that is the scale to go back to.
                _resumeScale = Time.timeScale;
            }
            Time.timeScale = 0f;
            return;
        }
        Release();
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_holding)
        {
            return;
        }
        _holding = false;
        // A scale set this frame (a reward handed over as the ad closed) is the newer word.
        if (Time.timeScale == 0f)
        {
            Time.timeScale = _resumeScale;
        }
    }
}
