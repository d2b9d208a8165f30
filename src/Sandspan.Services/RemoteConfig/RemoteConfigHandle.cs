using System.Collections.Concurrent;
using System.Globalization;
using Sandspan.Engine.Logging;
using Sandspan.Services.RemoteConfig.Sdk;

namespace Sandspan.Services.RemoteConfig;

/// <summary>
/// The activated remote values as handed to listeners: the set of keys, and each value read as a
/// 64-bit integer, boolean, double or string. A key that is not held reads as 0, false or empty.
/// The handle of the service always shows the values activated last. Numbers the game acts on are
/// read with a range (<see cref="GetLong"/>, <see cref="GetDouble"/>), so that no value sent or
/// stored, however odd, changes the game beyond what it can take.
/// </summary>
public sealed class RemoteConfigHandle
{
    private const string Missing = "\0missing";

    private readonly RemoteConfigService? _service;
    private readonly IReadOnlyDictionary<string, string>? _fixed;

    // The unusable value last reported for each key, so that each is said once, not at every read.
    private readonly ConcurrentDictionary<string, string> _reported = new(StringComparer.Ordinal);

    internal RemoteConfigHandle(RemoteConfigService service) => _service = service;

    private RemoteConfigHandle(IReadOnlyDictionary<string, string> values) => _fixed = values;

    /// <summary>A handle over fixed values, as scene setups and other components' tests need.</summary>
    public static RemoteConfigHandle FromValues(IEnumerable<KeyValuePair<string, string>> values) =>
        new(new Dictionary<string, string>(values, StringComparer.Ordinal));

    private IReadOnlyDictionary<string, string> Values => _fixed ?? _service!.ActiveValues;

    public IEnumerable<string> Keys => Values.Keys;

    public bool ContainsKey(string key) => Values.ContainsKey(key);

    public ConfigValue GetValue(string key) =>
        Values.TryGetValue(key, out var text) ? new ConfigValue(text, ValueSource.RemoteValue) : new ConfigValue(null, ValueSource.StaticValue);

    /// <summary>
    /// The whole number under <paramref name="key"/> when it lies from <paramref name="min"/> to
    /// <paramref name="max"/>. A value that is missing, not a whole number or out of range takes
    /// the value shipped with the game when that one is in range, else <paramref name="fallback"/>,
    /// and the key is named once in the log.
    /// </summary>
    public long GetLong(string key, long min, long max, long fallback) =>
        Read(key, text => ReadWhole(text, min, max), fallback, string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}"));

    /// <summary>The number under <paramref name="key"/> when it lies from <paramref name="min"/> to <paramref name="max"/>; otherwise as <see cref="GetLong"/>.</summary>
    public double GetDouble(string key, double min, double max, double fallback) =>
        Read(key, text => ReadNumber(text, min, max), fallback, string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}"));

    private T Read<T>(string key, Func<string, T?> read, T fallback, string wanted)
        where T : struct
    {
        if (Values.TryGetValue(key, out var text) && read(text) is { } value)
        {
            _reported.TryRemove(key, out _);
            return value;
        }
        var builtIn = BuiltIn(key) is { } shipped ? read(shipped) : null;
        var used = builtIn ?? fallback;
        Report(key, text, wanted, builtIn is not null, string.Format(CultureInfo.InvariantCulture, "{0}", used));
        return used;
    }

    private string? BuiltIn(string key) => _service?.BuiltInValues.TryGetValue(key, out var text) == true ? text : null;

    private void Report(string key, string? text, string wanted, bool builtIn, string used)
    {
        var seen = text ?? Missing;
        if (_reported.TryGetValue(key, out var last) && last == seen)
        {
            return;
        }
        _reported[key] = seen;
        var what = text is null
            ? $"Remote Config: \"{key}\" is not among the remote values"
            : $"Remote Config: \"{key}\" = \"{LogText.Clip(text, 40)}\" is not {wanted}";
        Log.Warning($"{what}; {(builtIn ? "the built-in " : string.Empty)}{used} is used.");
    }

    private const NumberStyles WholeStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    // "90", " 90 ", "90.0" and "9e1" are all ninety; "90.5", "1e20" and "abc" are no whole number of range.
    private static long? ReadWhole(string text, long min, long max)
    {
        if (long.TryParse(text, WholeStyle, CultureInfo.InvariantCulture, out var whole))
        {
            return whole >= min && whole <= max ? whole : null;
        }
        return ReadNumber(text, min, max) is { } number && Math.Floor(number) == number ? (long)number : null;
    }

    private static double? ReadNumber(string text, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v <= max ? v : null;

    /// <summary>The service's last-fetch information; throws for a handle over fixed values or a shut-down service.</summary>
    public ConfigInfo Info => _service?.Info ?? throw new InvalidOperationException("This handle holds fixed values and has no service.");

    public Task<bool> ActivateAsync() =>
        _service?.ActivateAsync() ?? Task.FromException<bool>(new InvalidOperationException("This handle holds fixed values and has no service."));
}
