/*
 * Tests how remote config values are parsed from JSON text and then read as typed values. The
 * first two theories go through RemoteValuesParser.Parse: accepted text becomes a ConfigValue that
 * is read in four types, and refused text raises RemoteConfigSourceException. The other two skip
 * the parser and build a RemoteConfigHandle straight from text pairs, so the range and fallback
 * rules are checked apart from JSON.
 */
using Sandspan.Engine.Logging;
using Sandspan.Services.RemoteConfig;
using Sandspan.Services.RemoteConfig.Sdk;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.RemoteConfig;

public sealed class RemoteValuesTests
{
    /// <summary>
    /// A value is carried as text, so one entry can suit some types and read as zero in others. 1.5
    /// is a double but 0 as a long, 1 is true while 12 is false, and twenty nines overflow a long
    /// to 0 yet keep their digits as a string.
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
        var value = values.TryGetValue("k", out var text) ? new ConfigValue(text, ValueSource.RemoteValue) : new ConfigValue(null, ValueSource.StaticValue);

        Assert.Equal(asLong, value.LongValue);
        Assert.Equal(asBool, value.BooleanValue);
        Assert.Equal(asDouble, value.DoubleValue);
        Assert.Equal(asString, value.StringValue);
        Assert.Equal(values.ContainsKey("k") ? ValueSource.RemoteValue : ValueSource.StaticValue, value.Source);
    }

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

    /// <summary>
    /// A number counts as whole by its value, not its spelling: 90.0 and 9e1 both read as 90. The
    /// lower bound 10 is included and 9 is already out.
    /// </summary>
    [Theory]
    [InlineData("90", 90L)]
    [InlineData(" 90 ", 90L)]
    [InlineData("90.0", 90L)]
    [InlineData("9e1", 90L)]
    [InlineData("10", 10L)]
    [InlineData("abc", 60L)]
    [InlineData("", 60L)]
    [InlineData("-5", 60L)]
    [InlineData("9", 60L)]
    [InlineData("90.5", 60L)]
    [InlineData("99999999999999999999", 60L)]
    [InlineData("NaN", 60L)]
    [InlineData(null, 60L)]
    public void A_ranged_read_takes_a_whole_number_in_range_and_otherwise_the_fallback_naming_the_key_once(string? text, long expected)
    {
        using var h = TestHosts.Headless();
        h.Host.Enter();
        var handle = RemoteConfigHandle.FromValues(text is null ? [] : [new("k", text)]);

        Assert.Equal(expected, handle.GetLong("k", 10, 86400, 60));
        Assert.Equal(expected, handle.GetLong("k", 10, 86400, 60));
        // Two fallback reads must log one warning, not two. An expected 60 marks a fallback row,
        // which works because no row stores a valid 60; a missing key (the null row) warns as
        // well.
        Assert.Equal(expected == 60 ? 1 : 0, h.Host.Log.CountOf("Remote Config: \"k\"", LogLevel.Warning));
    }

    /// <summary>
    /// 1e20 is a valid double but lies above 86400, so it gives the fallback 60, as does Infinity.
    /// </summary>
    [Theory]
    [InlineData("90.5", 90.5)]
    [InlineData("1e20", 60.0)]
    [InlineData("Infinity", 60.0)]
    public void A_ranged_read_of_a_number_takes_fractions_within_the_range(string text, double expected)
    {
        using var h = TestHosts.Headless();
        h.Host.Enter();
        Assert.Equal(expected, RemoteConfigHandle.FromValues([new("k", text)]).GetDouble("k", 10, 86400, 60));
    }
}
