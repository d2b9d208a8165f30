/*
 * Checks the services a game asks of its platform: opening links, random numbers and haptics.
 * Application.OpenURL first decides whether an address may be opened and turns store addresses
 * into web ones, then hands it to the host's opener. A refusal or a failed opener ends in a
 * LinkNotice on the screen, which stays until its button is clicked. The static calls act on the
 * current host, so the tests make a host before using them.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Platform;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Platform;

public class PlatformTests
{
    /// <summary>
    /// A null expectation means refused. Store queries are decoded and encoded again: the plus in
    /// pub:Sandspan+Games becomes a space and then %20, while %26 stays encoded, so the text after
    /// it cannot turn into a parameter of its own.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org/a?b=c", "http://example.org/a?b=c")]
    [InlineData("market://details?id=com.sandspan.game", "https://play.google.com/store/apps/details?id=com.sandspan.game")]
    [InlineData("market://search?q=pub:Sandspan+Games", "https://play.google.com/store/search?q=pub%3ASandspan%20Games&c=apps")]
    [InlineData("market://search?q=a%26b", "https://play.google.com/store/search?q=a%26b&c=apps")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("market://details?id=com.x;rm -rf", null)]
    [InlineData("https://exa mple.org/\n", null)]
    [InlineData("", null)]
    public void Only_http_https_and_store_links_may_be_opened(string url, string? expected)
    {
        using var h = TestHosts.Headless();
        var opened = Application.OpenURL(url);
        Assert.Equal(expected is not null, opened);
        if (expected is not null)
        {
            // The list holds the address after translation, not the one passed in.
            Assert.Equal(expected, h.Host.Application.OpenedUrls[^1]);
        }
        else
        {
            Assert.Empty(h.Host.Application.OpenedUrls);
            Assert.True(h.Host.Log.Contains("OpenURL refused"));
        }
    }

    /// <summary>
    /// Address, opener, and whether a notice is expected. An opener can fail in two ways, by
    /// throwing when called or through the task it returns, and both have to reach the screen.
    /// </summary>
    public static TheoryData<string, Func<string, Task>?, bool> Openers => new()
    {
        // Opened: no message.
        { "https://sandspan.example/games", _ => Task.CompletedTask, false },
        // The opener cannot start (no browser program at all).
        { "https://sandspan.example/games", _ => throw new InvalidOperationException("no program to open links"), true },
        // The opener started, and says later that it could not open the link.
        { "https://sandspan.example/privacy-policy", _ => Task.Run(() => throw new InvalidOperationException("exit code 3")), true },
        // Refused before any opener is asked.
        { "file:///etc/passwd", _ => Task.CompletedTask, true },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_link_that_cannot_be_opened_says_so_on_screen_with_its_address(string url, Func<string, Task>? opener, bool message)
    {
        using var h = new Sandspan.Engine.Hosting.HeadlessHost(new Sandspan.Engine.Core.HostOptions { Clock = new Sandspan.Engine.Timing.ManualClock(), UrlOpener = opener });
        h.Step();
        Application.OpenURL(url);
        // The failing task ends on another thread, so the test waits for its notice. Rows that
        // expect none pass at once, and the two steps after this give an unwanted notice the
        // chance to appear.
        Assert.True(h.WaitWithClockHeld(() => !message || h.Host.Application.LinkNotice is not null, 10), "no message came up");
        h.Step(2);
        Assert.Equal(message ? url : null, h.Host.Application.LinkNotice);
        if (message)
        {
            h.Click(LinkNotice.OkButtonName);
            Assert.Null(h.Host.Application.LinkNotice);
        }
    }

    [Fact]
    public void A_long_or_odd_address_is_shown_cut_and_printable()
    {
        // The bell character is replaced by a question mark and not dropped, so the reader sees
        // that something was there.
        Assert.Equal("https://a.example/?q=a?b", LinkNotice.Printable("https://a.example/?q=a\u0007b"));
        var shown = LinkNotice.Printable("https://a.example/" + new string('x', 5000));
        // The three dots count towards the limit: 5018 characters come out at exactly
        // MaxShownLength.
        Assert.Equal(LinkNotice.MaxShownLength, shown.Length);
        Assert.EndsWith("...", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_random_source_repeats_for_a_seed_and_stays_in_range()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var c = new RandomSource(8);
        var seqA = Enumerable.Range(0, 100).Select(_ => a.Range(0, 10)).ToArray();
        var seqB = Enumerable.Range(0, 100).Select(_ => b.Range(0, 10)).ToArray();
        var seqC = Enumerable.Range(0, 100).Select(_ => c.Range(0, 10)).ToArray();
        Assert.Equal(seqA, seqB);
        // Compares the sequences as a whole; single draws may well agree between two seeds.
        Assert.NotEqual(seqA, seqC);
        // The upper bound of a whole-number range is left out, so Range(0, 10) gives at most 9. An
        // empty range such as (5, 5) returns its lower bound.
        Assert.All(seqA, v => Assert.InRange(v, 0, 9));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => a.value), v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Haptic_presets_are_counted_per_type()
    {
        using var h = TestHosts.Headless();
        Haptics.Play(HapticType.MediumImpact);
        Haptics.Play(HapticType.MediumImpact);
        Haptics.Play(HapticType.Failure);
        // Count looks at one type, Total adds them up: two medium impacts and one failure make 3.
        Assert.Equal(2, h.Host.Haptics.Count(HapticType.MediumImpact));
        Assert.Equal(3, h.Host.Haptics.Total);
        Assert.True(h.Host.Haptics.ShakeStrength > 0);
    }
}
