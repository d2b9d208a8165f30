using System.Globalization;

namespace Sandspan.Services.RemoteConfig.Sdk;

/// <summary>
/// One remote value, kept as the text it was delivered in and read in the type the caller asks
/// for. A value that does not read as that type reads as 0 or false, like a missing one.
/// </summary>
public readonly struct ConfigValue
{
    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];

    public ConfigValue(string? text, ValueSource source)
    {
        StringValue = text ?? string.Empty;
        Source = text is null ? ValueSource.StaticValue : source;
    }

    public string StringValue { get; }

    public ValueSource Source { get; }

    public long LongValue =>
        long.TryParse(StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0L;

    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0d;

    public bool BooleanValue => Array.IndexOf(TrueTexts, StringValue.Trim().ToLowerInvariant()) >= 0;

    public override string ToString() => StringValue;
}
