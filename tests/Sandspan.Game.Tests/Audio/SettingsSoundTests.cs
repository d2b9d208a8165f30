/*
 * Works the settings panel with simulated clicks and measures how loud the mixed output is before
 * and after. An AudioMixdown is installed as the audio backend, keeping the samples in memory in
 * one test and writing them to a WAV file in the other. Its count of mixed frames marks where a
 * listening window starts and ends, and Rms turns such a window into one loudness figure. Ads are
 * closed in between, to check that the sound follows the settings afterwards.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.UI;
using Sandspan.Game.AdPacing;
using Sandspan.Game.Audio;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads.Sdk;
using Sandspan.Services.Settings;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Audio;

/// <summary>The settings panel's sound controls, heard in the mixed output, around ads.</summary>
public sealed class SettingsSoundTests
{
    /// <summary>Root mean square of interleaved samples between two sample frames, full scale = 1.</summary>
    private static double Rms(ReadOnlySpan<float> interleaved, long from, long to)
    {
        // The bounds are frames, but the span holds one sample per channel, so both are scaled.
        // With two channels, frames 100 to 200 are samples 200 to 400.
        var c = AudioMixdown.Channels;
        double sum = 0;
        var s = interleaved[(int)(from * c)..(int)(to * c)];
        foreach (var v in s)
        {
            sum += (double)v * v;
        }
        // An empty window gives 0, where the division would give NaN.
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Turns an amplitude ratio into decibels: half the amplitude is about -6 dB, and equal levels
    /// are 0 dB.
    /// </summary>
    private static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>Clicks a slider where its value stands for <paramref name="fraction"/> of its range.</summary>
    private static void ClickSliderAt(Sandspan.Engine.Hosting.HeadlessHost headless, Slider slider, float fraction)
    {
        headless.Host.Enter();
        // The point is worked out in canvas units and then mapped to the screen, at mid-height of
        // the slider. A fraction of 0.4 lands 40 % of the way along, which the volume test expects
        // to read as 40.
        var rect = ((RectTransform)slider.transform).canvasRect;
        var mapping = slider.GetComponentInParent<Canvas>()!.GetMapping();
        headless.Click(mapping.ToScreen(new Vec2(rect.X + (rect.Width * fraction), rect.Y + (rect.Height / 2f))));
    }

    /// <summary>
    /// Inactive objects are searched too, so a closed panel can be found. Single throws if the name
    /// is missing or used twice for that type.
    /// </summary>
    private static T Named<T>(GameHost host, string name)
        where T : Component
    {
        host.Enter();
        return host.FindObjectsOfType<T>(includeInactive: true).Single(c => c.name == name);
    }

    [Fact]
    public void Music_stored_off_and_switched_on_in_the_panel_after_an_ad_is_heard()
    {
        var ears = new AudioMixdown(output: null, keepSamples: true);
        // A stored 1 means the music is off, so the one click on the music button below turns it
        // on. The backend is attached before the scene loads, so nothing is mixed without it.
        using var game = new PlayScene(prefsJson: """{ "int": { "Music": 1 } }""", beforeLoad: host => AudioSystem.Of(host).Backend = ears);
        game.Headless.StepSeconds(0.5);
        game.Host.Enter();
        // What every ad's completion calls a moment after it closes.
        AudioManager.Instance!.OnAdClosed();
        game.Headless.Step();

        game.Headless.Click("SettingsButton");
        game.Headless.Click("MusicButton", Named<RectTransform>(game.Host, "Setting Panel").gameObject);
        Assert.True(GameSfxController.Instance!.MusicOn);
        // Taken after the switch, so the silence before it does not lower the measured level.
        var from = ears.FramesMixed;
        game.Headless.StepSeconds(2.0);

        var music = AudioManager.Instance.musicSource!;
        var voice = AudioSystem.Current.Voices.Single(v => ReferenceEquals(v.Source, music));
        // The volume setting acts as a squared fraction: a setting of 50 would scale the music by
        // 0.25. The last argument compares to three decimals.
        Assert.Equal(Sandspan.Game.Scenes.AudioSceneContent.MusicVolume * MathF.Pow(GameSfxController.DefaultMusicVolume / 100f, 2), voice.EffectiveVolume(AudioSystem.Current), 3);
        // Divides the 16-bit samples by 32767 to bring them to the full scale of 1 that Rms works
        // in.
        var heard = Rms(Array.ConvertAll(ears.Samples.ToArray(), v => v / (float)short.MaxValue), from, ears.FramesMixed);
        Assert.True(heard > 0.005, $"the music stayed silent (rms {heard:F5})");
    }

    [Fact]
    public void The_volume_sliders_set_what_the_audio_out_file_holds_and_an_ad_leaves_them_as_they_were()
    {
        using var folder = TestHosts.NewFolder();
        var wav = Path.Combine(folder.Path, "sound", "run.wav");
        using var game = new PacingGame();
        game.StartGame();
        game.Step = PacingGame.LongStep;
        var host = game.Host;
        var loop = SoundSynth.MusicLoop().length;
        var panel = Named<RectTransform>(host, "Setting Panel").gameObject;
        var windows = new List<(long From, long To)>();
        // Whole loops of the music, so every window holds the same music whatever the loop's phase.
        void Listen(AudioMixdown mix)
        {
            // The edges are frame counts since the mixdown began, so they can later index the
            // samples read back from the file.
            var from = mix.FramesMixed;
            game.Run(loop);
            windows.Add((from, mix.FramesMixed));
        }

        // The block ends before the file is read, so the mixdown is disposed and the WAV is
        // finished by then.
        using (var mix = AudioMixdown.ToFile(wav))
        {
            host.Enter();
            AudioSystem.Of(host).Backend = mix;
            game.Click(Named<Button>(host, "SettingsButton"));
            // Effects off: what the file holds is the music alone.
            game.Click(PacingGame.ButtonNamed(panel, "SoundButton"));
            game.Headless.Click(PacingGame.ButtonNamed(panel, "CloseButton"));
            // First window: music at its default volume, the reference for the other two.
            Listen(mix);

            game.Click(Named<Button>(host, "SettingsButton"));
            ClickSliderAt(game.Headless, Named<Slider>(host, "MusicVolumeSlider"), 0.4f);
            ClickSliderAt(game.Headless, Named<Slider>(host, "SoundVolumeSlider"), 0.2f);
            game.Headless.Click(PacingGame.ButtonNamed(panel, "CloseButton"));
            Assert.Equal(40, GameSfxController.Instance!.MusicVolume);
            Assert.Equal(20, GameSfxController.Instance.SoundVolume);
            Listen(mix);

            host.Enter();
            host.FindObjectOfType<AdsCall>()!.ShowInterstitial();
            Assert.True(game.RunUntil(() => game.Screen.FullScreen is { Format: AdFormat.Interstitial }, 5), "no interstitial opened");
            // The ad stays open for 3 s outside any window, so only sound from after it closes is
            // compared.
            game.Run(3);
            game.CloseAd();
            Listen(mix);
            host.Enter();
            // Detached before the mixdown is disposed, so later steps do not mix into a closed
            // file.
            AudioSystem.Of(host).Backend = null;
        }

        var samples = AudioClip.FromWav(File.ReadAllBytes(wav), "run").Data;
        var before = Rms(samples, windows[0].From, windows[0].To);
        var lowered = Rms(samples, windows[1].From, windows[1].To);
        var afterAd = Rms(samples, windows[2].From, windows[2].To);
        Assert.True(before > 0.003, $"the music was not in the file (rms {before:F5})");
        // The drop may be at most 1 dB deeper than the two settings predict, and at least 11 dB,
        // which leaves under about 0.28 of the first amplitude.
        Assert.InRange(Db(lowered / before), GameSfxController.VolumeDecibels(40) - GameSfxController.VolumeDecibels(GameSfxController.DefaultMusicVolume) - 1, -11);
        // Half a decibel either way allows the level after the ad to differ by about 6 %.
        Assert.InRange(Db(afterAd / lowered), -0.5, 0.5);
        // The ad left every group as the settings say.
        host.Enter();
        Assert.True(AudioMixer.Game.GetFloat("Music", out var musicDb));
        Assert.True(AudioMixer.Game.GetFloat("Sound", out var soundDb));
        Assert.Equal(GameSfxController.VolumeDecibels(40), musicDb);
        // The group is at -80 dB because effects were switched off in the panel. The volume of 20
        // is kept apart from that switch and is still there below.
        Assert.Equal(-80f, soundDb);
        Assert.Equal(40, Sandspan.Engine.Storage.Prefs.GetInt(GameSfxController.MusicVolumeKey));
        Assert.Equal(20, GameSfxController.Instance!.SoundVolume);
    }
}
