using Sandspan.Engine.Storage;

namespace Sandspan.Services.Settings;

/// <summary>A setting kept in Prefs as a whole number in a range (a volume in percent); a missing key is the default, a value outside the range is brought into it.</summary>
public static class StoredLevel
{
    public static int Read(string key, int min, int max, int defaultValue) =>
        Prefs.HasKey(key) ? Math.Clamp(Prefs.GetInt(key, defaultValue), min, max) : defaultValue;

    public static int Store(string key, int value, int min, int max)
    {
        var v = Math.Clamp(value, min, max);
        Prefs.SetInt(key, v);
        return v;
    }
}
