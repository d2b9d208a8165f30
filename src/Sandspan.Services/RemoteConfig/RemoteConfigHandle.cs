using Sandspan.Services.RemoteConfig.Sdk;

namespace Sandspan.Services.RemoteConfig;

/// <summary>
/// The activated remote values as handed to listeners: the set of keys, and each value read as a
/// 64-bit integer, boolean, double or string. A key that is not held reads as 0, false or empty.
/// The handle of the service always shows the values activated last.
/// </summary>
public sealed class RemoteConfigHandle
{
    private readonly RemoteConfigService? _service;
    private readonly IReadOnlyDictionary<string, string>? _fixed;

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

    /// <summary>The service's last-fetch information; throws for a handle over fixed values or a shut-down service.</summary>
    public ConfigInfo Info => _service?.Info ?? throw new InvalidOperationException("This handle holds fixed values and has no service.");

    public Task<bool> ActivateAsync() =>
        _service?.ActivateAsync() ?? Task.FromException<bool>(new InvalidOperationException("This handle holds fixed values and has no service."));
}
