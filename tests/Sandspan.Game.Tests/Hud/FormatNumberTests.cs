/*
 * Checks the short form of counts: a zero decimal is dropped, and 999,999 rounds to 1000K without
 * moving up to 1M.
 */
using Sandspan.Game.Hud;

namespace Sandspan.Game.Tests.Hud;

public class FormatNumberTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999_999, "1000K")]
    [InlineData(1_240_000, "1.2M")]
    [InlineData(2_000_000_000, "2B")]
    [InlineData(12_345_678_901, "12.3B")]
    public void Counts_read_in_their_short_form(long n, string expected) =>
        Assert.Equal(expected, InGameMenu.FormatNumber(n));
}
