/*
 * Runs house ads beside the host's audio and an ads manager fed by a simulated ad network. Tests
 * start from Loaded, which serves one interstitial picture and one banner picture from the rig's
 * loopback server and steps frames until both are ready. The audio tests show the interstitial,
 * close it with a pointer click, and compare source volumes or mixed samples before, during and
 * after. The banner test lets a network banner become available, then checks that the house banner
 * gives way to it. The rig owns the launches, so disposing it also ends their hosts.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;
using Sandspan.Services.Ads;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.CrossPromotion;
using Sandspan.Services.CrossPromotion.Views;
using Sandspan.Services.Device;

namespace Sandspan.Services.Tests.CrossPromotion;

/// <summary>House ads next to the game's audio and the real ads manager with a simulated network banner.</summary>
public sealed class CrossPromotionWithAdsTests : IDisposable
{
    private readonly PromoRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The pictures and the data file go on the server before StartLoading, which begins the
    /// requests. RunUntil answers false when its frames run out, so the assert stops a test here
    /// instead of letting it go on without ads.
    /// </summary>
    private PromoRig.Launch Loaded()
    {
        _rig.ServeData(PromoRig.DataJson(
            [("com.studio.house", _rig.ServeImage("/i.png", new Rgba32(10, 120, 220, 255)), "")],
            [("com.studio.strip", _rig.ServeImage("/b.png", new Rgba32(220, 120, 10, 255), 16, 3), "")]));
        var launch = _rig.Start();
        launch.StartLoading();
        Assert.True(launch.RunUntil(launch.BothReady));
        return launch;
    }

    [Theory]
    [InlineData("click")]
    [InlineData("close")]
    public void The_house_interstitial_mutes_every_sound_until_it_is_clicked_or_closed_and_gives_each_its_volume_back(string ending)
    {
        var launch = Loaded();
        var music = new GameObject("Music").AddComponent<AudioSource>();
        // The sources differ, 0.7 here and the default 1 for the effects, so giving one shared
        // volume back to both would fail the last asserts.
        music.volume = 0.7f;
        var effects = new GameObject("Effects").AddComponent<AudioSource>();
        var m = launch.Manager;

        Assert.True(m.ShowCrossPromotionInterstitialAD(null, null, null));
        Assert.Equal(0f, music.volume);
        Assert.Equal(0f, effects.volume);
        launch.Step();
        Assert.Equal(0f, music.volume);

        var panel = m.houseAdPanel!.GetComponent<HouseInterstitialPanel>()!;
        launch.Click(ending == "click" ? panel.AdImage! : panel.CloseButton!.GetComponent<Sandspan.Engine.UI.Image>()!);

        // Each source gets back the volume it had: an ad leaves no volume changed.
        Assert.Equal(0.7f, music.volume);
        Assert.Equal(1f, effects.volume);
        Assert.Equal(ending == "click" ? [UrlPolicy.StoreWebPage + "com.studio.house"] : Array.Empty<string>(), launch.Host.Application.OpenedUrls);
    }

    [Fact]
    public void The_mixed_output_is_silent_while_the_house_interstitial_shows_and_sounds_again_after()
    {
        var launch = Loaded();
        // Samples are kept because the test cuts the mixed output into ranges once the run is
        // over.
        var ears = new AudioMixdown(output: null, keepSamples: true);
        AudioSystem.Of(launch.Host).Backend = ears;
        // 4800 frames at 48 kHz last 0.1 s, which holds exactly 44 periods of 440 Hz, so the loop
        // joins without a jump.
        var tone = AudioClip.Create("Tone", 4800, 1, 48_000);
        var wave = new float[4800];
        for (var i = 0; i < wave.Length; i++)
        {
            wave[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / 48_000f);
        }
        tone.SetData(wave, 0);
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = tone;
        music.loop = true;
        music.Play();
        for (var i = 0; i < 10; i++)
        {
            launch.Step();
        }
        // Positions are taken just before the show and just before the closing click, so the range
        // between them must be wholly silent, its first mixed frame included.
        var shownAt = ears.FramesMixed;
        Assert.True(launch.Manager.ShowCrossPromotionInterstitialAD(null, null, null));
        for (var i = 0; i < 30; i++)
        {
            launch.Step();
        }
        var closedAt = ears.FramesMixed;
        var panel = launch.Manager.houseAdPanel!.GetComponent<HouseInterstitialPanel>()!;
        launch.Click(panel.CloseButton!.GetComponent<Sandspan.Engine.UI.Image>()!);
        for (var i = 0; i < 10; i++)
        {
            launch.Step();
        }

        static int Loudest(ReadOnlySpan<short> s)
        {
            var m = 0;
            foreach (var v in s)
            {
                // Widened to int first, because Math.Abs on the short -32768 would throw.
                m = Math.Max(m, Math.Abs((int)v));
            }
            return m;
        }
        // Positions count frames while Samples holds one value per channel, hence the factor. The
        // tone peaks at half of full scale, about 16000, well above the 8000 asked for.
        var c = AudioMixdown.Channels;
        Assert.True(Loudest(ears.Samples[..(int)(shownAt * c)]) > 8000, "the tone was not heard before the ad");
        Assert.Equal(0, Loudest(ears.Samples[(int)(shownAt * c)..(int)(closedAt * c)]));
        Assert.True(Loudest(ears.Samples[(int)(closedAt * c)..]) > 8000, "the tone did not come back after the ad");
    }

    [Fact]
    public void A_network_banner_that_loads_later_makes_the_next_refresh_hide_the_house_banner()
    {
        var launch = Loaded();
        var m = launch.Manager;
        Assert.True(m.bannerImage!.gameObject.activeSelf);

        var sdk = AdsSdkRuntime.Install(launch.Host, new AdSdkSettings { InitializeLatency = 0.1, LoadLatency = 0.2 }, new AdSdkSettings());
        var adsObject = new GameObject("AdsManager");
        adsObject.AddComponent<MainThreadDispatcher>();
        var ads = adsObject.AddComponent<AdsManager>();
        ads.accountName = Account.GooglePlay;
        ads.bannerNetworkType = NetworkType.Admob;
        ads.admobBannerID = "banner-unit";
        var provider = adsObject.AddComponent<CrossPromotionAdsProvider>();
        ads.InitializeAds();
        var network = adsObject.GetComponent<Sandspan.Services.Ads.Providers.AdMobAdsProvider>();
        // A missing provider gives null, which counts as not initialized, so the wait ends in a
        // failed assert and not in a null reference.
        Assert.True(launch.RunUntil(() => network?.CheckADsInitialized() == true, maxFrames: 600));
        ads.ShowBanner();
        var ok = launch.RunUntil(() => ads.CheckBannerIsAvailable(provider), maxFrames: 600);
        Assert.True(ok, string.Join("\n", launch.Host.Log.Entries.Select(e => e.Message).Where(l => !l.StartsWith("CrossPromotion", StringComparison.Ordinal)).TakeLast(25)));

        m.RefreshCrossPromotionBannerAD();
        Assert.False(m.bannerImage.gameObject.activeSelf);
        Assert.False(m.IsCrossPromotionBannerAlreadyShowing);
        // An explicit show must not bring the house banner back either while the network banner is
        // available.
        m.ShowCrossPromotionBannerAD();
        Assert.False(m.bannerImage.gameObject.activeSelf);

        // The house interstitial hides the network banner and brings it back when it closes.
        Assert.Single(sdk.Screen.Banners);
        Assert.True(m.ShowCrossPromotionInterstitialAD(null, null, null));
        Assert.Empty(sdk.Screen.Banners);
        m.OnCrossPromotionInterstitialADClosed();
        Assert.Single(sdk.Screen.Banners);
        sdk.Dispose();
    }
}
