
namespace Sandspan.Game.Outside;

/// <summary>What the game samples of the ads at the start of each frame.</summary>
public enum OutsideSample
{
    /// <summary>A full-screen ad (a network's or the house interstitial) covers the game.</summary>
    FullScreenAdUp = 0,

    /// <summary>An interstitial is loaded and ready.</summary>
    InterstitialReady = 1,

    /// <summary>A rewarded ad is loaded and ready.</summary>
    RewardReady = 2,

    /// <summary>The ads are running at all (the game was started from its splash scene).</summary>
    AdsRunning = 3,

    /// <summary>
    /// Something from outside the game lies over the whole window and takes the pointer: a
    /// full-screen ad's card or the consent form, the house interstitial, the no-internet or
    /// loading panel, the message that a link could not be opened.
    /// </summary>
    OutsideCover = 4,
}
