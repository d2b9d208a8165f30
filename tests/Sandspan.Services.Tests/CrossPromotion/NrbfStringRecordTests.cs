/*
 * Checks the encoder and decoder that wrap one string in a binary record, the form in which the
 * data file is cached. One test round-trips texts and computes the expected size, and the other
 * damages a good record byte by byte and expects Decode to refuse it.
 */
using System.Text;
using Sandspan.Services.CrossPromotion;

namespace Sandspan.Services.Tests.CrossPromotion;

public sealed class NrbfStringRecordTests
{
    /// <summary>
    /// Lengths 127 and 128 sit on either side of the step from a one-byte to a two-byte prefix, and
    /// 70,000 needs three.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        string.Empty,
        "{}",
        "naïve café, 日本語, emoji 🎮",
        new string('x', 127),
        new string('y', 128),
        new string('z', 70_000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_survives_the_record_and_the_length_prefix_grows_with_it(string text)
    {
        var bytes = NrbfStringRecord.Encode(text);
        Assert.Equal(text, NrbfStringRecord.Decode(bytes));
        var utf8 = Encoding.UTF8.GetByteCount(text);
        var prefix = utf8 < 128 ? 1 : utf8 < 16384 ? 2 : 3;
        // Header, record type, object id, prefix, text and end record: "{}" gives 17 + 1 + 4 + 1 +
        // 2 + 1 = 26 bytes.
        Assert.Equal(17 + 1 + 4 + prefix + utf8 + 1, bytes.Length);
    }

    public static TheoryData<string, byte[]> Refused
    {
        get
        {
            // The text is 7 bytes, so the prefix at offset 22 holds 7, the text fills 23 to 29 and
            // the end record sits at 30.
            var good = NrbfStringRecord.Encode("{\"a\":1}");
            byte[] With(int at, byte value)
            {
                var copy = (byte[])good.Clone();
                copy[at] = value;
                return copy;
            }
            return new()
            {
                { "empty", [] },
                { "header only", good[..17] },
                { "cut inside the text", good[..^3] },
                { "no end record", good[..^1] },
                { "bytes after the end", [.. good, 11] },
                { "root id 2", With(1, 2) },
                { "header id 0", With(5, 0) },
                { "version 2.0", With(9, 2) },
                { "object id 7", With(18, 7) },
                { "not a string record", With(17, 12) },
                { "length beyond the file", With(22, 0x7F) },
                { "invalid UTF-8", [.. good[..22], 2, 0xC3, 0x28, 11] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_one_well_formed_string_record_is_refused(string why, byte[] bytes)
    {
        // Assert.Throws demands this exact exception type, so an index or end-of-stream error
        // escaping from Decode fails the test.
        var e = Assert.Throws<InvalidDataException>(() => NrbfStringRecord.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }
}
