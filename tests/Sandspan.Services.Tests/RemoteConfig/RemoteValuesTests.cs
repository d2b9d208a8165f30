/*
 * Checks how fetched JSON becomes typed values: RemoteValuesParser turns one object into texts by
 * key or refuses the whole body, and ConfigValue converts a text to the type asked for. A text
 * that does not fit the type reads as zero or false instead of throwing.
 */
using Sandspan.Services.RemoteConfig.Sdk;

namespace Sandspan.Services.Tests.RemoteConfig;

public sealed class RemoteValuesTests
{
    /// <summary>
    /// Whole numbers are not rounded from fractions: 1.5 reads as 0. Twenty nines exceed a long and
    /// read as 0, yet give 1e20 as a double. As a boolean, 1 is true but 12 is false.
    /// </summary>
    [Theory]
    [InlineData("""{ "k": 12 }""", 12L, false, 12.0, "12")]
    [InlineData("""{ "k": "-3" }""", -3L, false, -3.0, "-3")]
    [InlineData("""{ "k": true }""", 0L, true, 0.0, "true")]
    [InlineData("""{ "k": 1 }""", 1L, true, 1.0, "1")]
    [InlineData("""{ "k": 1.5 }""", 0L, false, 1.5, "1.5")]
    [InlineData("""{ "k": "abc" }""", 0L, false, 0.0, "abc")]
    [InlineData("""{ "k": 99999999999999999999 }""", 0L, false, 1e20, "99999999999999999999")]
    [InlineData("""{ "other": 5 }""", 0L, false, 0.0, "")]
    public void Each_value_reads_in_the_asked_type_and_a_wrong_type_reads_as_zero(string json, long asLong, bool asBool, double asDouble, string asString)
    {
        var values = RemoteValuesParser.Parse(json);
        // An absent key is modelled by a null text, which must read as an empty string.
        var value = values.TryGetValue("k", out var text) ? new ConfigValue(text, ValueSource.RemoteValue) : new ConfigValue(null, ValueSource.StaticValue);

        Assert.Equal(asLong, value.LongValue);
        Assert.Equal(asBool, value.BooleanValue);
        Assert.Equal(asDouble, value.DoubleValue);
        Assert.Equal(asString, value.StringValue);
        Assert.Equal(values.ContainsKey("k") ? ValueSource.RemoteValue : ValueSource.StaticValue, value.Source);
    }

    /// <summary>
    /// The last two cases are an empty key and a second object after the first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\"text\"")]
    [InlineData("""{ "k": [] }""")]
    [InlineData("""{ "": 1 }""")]
    [InlineData("""{ "k": 1 } { }""")]
    public void Anything_but_one_object_of_scalar_values_is_refused(string json)
    {
        var e = Assert.Throws<RemoteConfigSourceException>(() => RemoteValuesParser.Parse(json));
        Assert.Equal(FetchFailureReason.InvalidData, e.Reason);
    }
}
