namespace Sandspan.Game.AdPacing;

/// <summary>Every n-th event shows an interstitial.</summary>
public static class PacingRule
{
    /// <summary>
    /// Counts one event and says whether an interstitial is due: n = 0 never, n = 1 or -1 every
    /// time, otherwise on every multiple of |n|. The counter advances whether or not an ad shows.
    /// </summary>
    public static bool CountAndCheck(long n, ref long counter)
    {
        counter++;
        return n != 0 && counter % n == 0;
    }
}
