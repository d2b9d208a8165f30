/*
 * Checks what the log does to text before keeping it: colour tags are removed whatever their case,
 * and overlong text is cut. LogText.ClipRuns shortens a long stretch without spaces, while
 * Log.Write also limits the whole line.
 */
using Sandspan.Engine.Logging;

namespace Sandspan.Engine.Tests.Logging;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("CrossPromotion: <color=Red>Error while opening CommonLink.plist file locally!</color>", "CrossPromotion: Error while opening CommonLink.plist file locally!")]
    [InlineData("<COLOR=#00ff00>Analytics event: login</Color>", "Analytics event: login")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    public void Colour_markup_is_taken_out_of_every_line(string written, string kept)
    {
        var log = new Log();
        log.Write(LogLevel.Warning, written);
        Assert.Equal(kept, log.Entries[0].Message);
    }

    [Fact]
    public void A_quoted_url_is_cut_to_a_few_hundred_characters_and_no_line_grows_without_bound()
    {
        var url = "http://127.0.0.1/" + new string('a', 1 << 20);

        // The colon after the address belongs to the same run, hence Length + 1 below. The 50
        // characters before the run and the 32 from the dots on fit in the 100 allowed over
        // MaxRun.
        var line = LogText.ClipRuns($"Remote config service: fetch failed: cannot reach {url}: refused");
        var log = new Log();
        // Runs of four letters are too short to be clipped, so only the line limit can shorten
        // this.
        log.Write(LogLevel.Warning, string.Concat(Enumerable.Repeat("word ", 1 << 18)));

        Assert.StartsWith("Remote config service: fetch failed: cannot reach http://127.0.0.1/aaa", line);
        Assert.EndsWith($"... ({url.Length + 1} characters) refused", line);
        Assert.InRange(line.Length, LogText.MaxRun, LogText.MaxRun + 100);
        Assert.InRange(log.Entries[0].Message.Length, LogText.MaxLine, LogText.MaxLine + 40);
    }
}
