using Sandspan.Engine.Storage;

namespace Sandspan.Game.Hud;

/// <summary>
/// A counter kept in Prefs (coins, score, level, stage, stocks): never below zero, and adding
/// stops at the top of its range instead of wrapping. A stored value outside the range is
/// corrected when it is read.
/// </summary>
public static class StoredCounter
{
    public static int Get(string key, int max = int.MaxValue)
    {
        var stored = Prefs.GetInt(key, 0);
        var value = Math.Clamp(stored, 0, max);
        if (value != stored)
        {
            Prefs.SetInt(key, value);
        }
        return value;
    }

    public static int Set(string key, long value, int max = int.MaxValue)
    {
        var clamped = (int)Math.Clamp(value, 0, max);
        Prefs.SetInt(key, clamped);
        return clamped;
    }

    public static int Add(string key, long amount, int max = int.MaxValue) => Set(key, (long)Get(key, max) + amount, max);
}
