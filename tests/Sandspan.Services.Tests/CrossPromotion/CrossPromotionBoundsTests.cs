using Sandspan.Engine.Mathematics;

namespace Sandspan.Services.Tests.CrossPromotion;

/// <summary>What the house ads take from a server: a few redirects at most, and nothing of its text in the log.</summary>
public sealed class CrossPromotionBoundsTests : IDisposable
{
    private static readonly Rgba32 Teal = new(20, 160, 160, 255);

    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_data_file_is_logged_by_its_size_and_entries_not_its_text()
    {
        // A member the game does not read, so only a log of the whole text would show it.
        var json = PromoRig.DataJson([("com.studio.alpha", _rig.ServeImage("/p.png", Teal), _rig.ServeImage("/l.png", Teal))]);
        _rig.ServeData(json.Insert(1, "\"note\":\"" + new string('q', 300) + "\","));
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(() => launch.Manager.IsCrossPromotionInterstitialIsLoaded()));

        Assert.DoesNotContain(launch.Host.Log.Entries, e => e.Message.Contains(new string('q', 300), StringComparison.Ordinal));
        Assert.True(launch.Host.Log.Contains("1 interstitial and 0 banner entries"));
    }

    // The data file's address leads through a chain of redirects before the file itself.
    [Theory]
    [InlineData(3, "/hop", true)]
    [InlineData(4, "/hop", false)]
    [InlineData(1, "javascript:alert(1)", false)]
    [InlineData(1, "file:///etc/hostname", false)]
    public void Redirects_are_followed_three_times_at_most_and_only_to_http(int hops, string target, bool loads)
    {
        _rig.Server.Serve("/data.json", PromoRig.DataJson([("com.studio.alpha", _rig.ServeImage("/p.png", Teal), _rig.ServeImage("/l.png", Teal))]));
        for (var i = 0; i < hops; i++)
        {
            var next = i + 1 < hops ? "/hop" + (i + 1) : target == "/hop" ? "/data.json" : target;
            _rig.Server.Redirect("/hop" + i, next);
        }
        var launch = _rig.Start(options: _rig.Options() with { DataUrl = _rig.Server.Url("/hop0") });
        launch.StartLoading();
        launch.RunSeconds(4);

        Assert.Equal(loads, launch.Manager.IsCrossPromotionInterstitialIsLoaded());
        Assert.Equal(loads ? 1 : 0, _rig.Server.CountOf("/data.json"));
        Assert.Equal(0, launch.Host.ExceptionCount);
    }
}
