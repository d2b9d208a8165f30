using Sandspan.Game.Outside;

namespace Sandspan.Game.Hud;

/// <summary>The one place the game asks whether an ad covers it.</summary>
public static class AdCover
{
    /// <summary>A network's full-screen ad (interstitial, rewarded, app open) or the house interstitial is on screen.</summary>
    public static bool FullScreenAdUp => GameOutside.FullScreenAdUp;

    /// <summary>A full-screen ad or the ad-break countdown is over the game.</summary>
    public static bool GameCovered => FullScreenAdUp || InGameMenu.Instance?.adBreak is { activeInHierarchy: true };
}
