namespace Sandspan.Game.Replays;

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
}
