using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Game.Audio;
using Sandspan.Game.Tests.Blocks;
using Sandspan.Game.Tests.Board;
using Sandspan.Game.Tests.Boosters;
using Sandspan.Services.Settings;
using static Sandspan.Sand.Pixels.PixelMaterialId;

namespace Sandspan.Game.Tests.Audio;

/// <summary>
/// What the game sounds like, read from the mixed output the speakers would get: each event is
/// heard in the frames where it happens, the switches silence what they name, and many sounds
/// at once stay below full scale.
/// </summary>
public sealed class SoundOutputTests
{
    /// <summary>Below this an output window counts as silence (about -70 dBFS).</summary>
    private const double Silence = 0.0003;

    /// <summary>An event's sound is at least this loud over its window (about -46 dBFS).</summary>
    private const double Heard = 0.005;

    private sealed class Ears
    {
        public AudioMixdown Mix { get; } = new(output: null, keepSamples: true);

        public void Install(GameHost host) => AudioSystem.Of(host).Backend = Mix;

        public long Now => Mix.FramesMixed;

        /// <summary>Root mean square of the mixed samples between two sample frames, full scale = 1.</summary>
        public double Rms(long from, long to)
        {
            return RmsOf(Mix.Samples.Slice((int)(from * AudioMixdown.Channels), (int)((to - from) * AudioMixdown.Channels)));
        }

        public double RmsSince(long from) => Rms(from, Now);

        /// <summary>The longest run of samples at full scale in one channel.</summary>
        public int LongestFullScaleRun()
        {
            var longest = 0;
            for (var ch = 0; ch < AudioMixdown.Channels; ch++)
            {
                var run = 0;
                var s = Mix.Samples;
                for (var i = ch; i < s.Length; i += AudioMixdown.Channels)
                {
                    run = s[i] is short.MaxValue or short.MinValue or -short.MaxValue ? run + 1 : 0;
                    longest = Math.Max(longest, run);
                }
            }
            return longest;
        }
    }

    private static void MusicOff(GameHost host)
    {
        host.Enter();
        GameSfxController.Instance!.ChangeGameMusicState(GameSfxState.Pause);
    }

    private static void SoundOff(GameHost host)
    {
        host.Enter();
        GameSfxController.Instance!.ChangeGameSoundState(GameSfxState.Pause);
    }

    /// <summary>With the music off, the last second before an event is silent and the event's own frames are not.</summary>
    private static void AssertHeardOnlyFrom(Ears ears, long before, long at, double heardWithin, Func<long> heardUntil, string what)
    {
        var quiet = ears.Rms(before, at);
        var loud = ears.Rms(at, Math.Min(heardUntil(), at + (long)(heardWithin * AudioMixdown.SampleRate)));
        Assert.True(quiet < Silence, $"{what}: the second before was not silent (rms {quiet:F5})");
        Assert.True(loud > Heard, $"{what}: nothing was heard in its frames (rms {loud:F5})");
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("revive tick")]
    [InlineData("level-up")]
    public void A_play_event_is_heard_in_its_own_frames_and_not_before(string what)
    {
        var ears = new Ears();
        using var game = new PlayScene(prefsJson: """{ "int": { "Score": 4999 } }""", beforeLoad: ears.Install);
        MusicOff(game.Host);
        game.Headless.StepSeconds(1.5);
        var before = ears.Now - AudioMixdown.SampleRate;
        var at = ears.Now;
        switch (what)
        {
            case "drop":
                game.DragPiece(game.Levels.blocks[0], new Vec2(4.53f, 6.04f));
                game.Headless.StepSeconds(0.3);
                break;
            case "revive tick":
                // The offer ticks once a second from when it opens.
                BoosterUi.Fail(game.Headless);
                game.Headless.StepSeconds(1.0);
                break;
            case "level-up":
                game.Menu.AddScore(10);
                Assert.True(game.Headless.RunUntil(() => game.Menu.levelComplete!.activeSelf, 200), "the level-complete panel did not open");
                game.Headless.StepSeconds(0.5);
                break;
        }
        AssertHeardOnlyFrom(ears, before, at, 3.0, () => ears.Now, what);
    }

    [Fact]
    public void A_clear_and_its_combo_are_heard_in_their_frames()
    {
        var ears = new Ears();
        using var scene = BoardScene.Open(beforeLoad: ears.Install);
        MusicOff(scene.Host);
        scene.Headless.StepSeconds(1.5);
        var before = ears.Now - AudioMixdown.SampleRate;

        var clears = new List<long>();
        scene.Board.colorMatchedCallback.AddListener(() => clears.Add(ears.Now));
        // Two spans in one check: a clear, then its combo.
        scene.Fill(0, BoardScene.Width - 1, 0, 1, Red);
        scene.Fill(0, BoardScene.Width - 1, 2, 3, Blue);
        scene.RunUntilQuiet();

        Assert.Equal(2, clears.Count);
        AssertHeardOnlyFrom(ears, before, clears[0], 0.3, () => clears[1], "clear");
        var combo = ears.Rms(clears[1], clears[1] + (AudioMixdown.SampleRate / 4));
        Assert.True(combo > Heard, $"the combo's clear was not heard (rms {combo:F5})");
    }

    [Fact]
    public void The_sound_switch_silences_every_effect_while_the_music_plays_on()
    {
        // Two runs of the same seeded game, one with a drop: with effects off they sound the same, sample for sample.
        var dragFrames = 0;
        short[] Run(bool drop)
        {
            var ears = new Ears();
            using var game = new PlayScene(beforeLoad: ears.Install);
            SoundOff(game.Host);
            game.Headless.StepSeconds(0.5);
            if (drop)
            {
                var start = game.Headless.FrameCount;
                game.DragPiece(game.Levels.blocks[0], new Vec2(4.53f, 6.04f));
                dragFrames = game.Headless.FrameCount - start;
                Assert.True(game.Levels.blocks[0].Dropped || game.Levels.blocks.Count == 2, "the piece was not dropped");
            }
            else
            {
                game.Headless.Step(dragFrames);
            }
            game.Headless.StepSeconds(1.0);
            return ears.Mix.Samples.ToArray();
        }
        var dropped = Run(drop: true);
        var quiet = Run(drop: false);
        Assert.True(RmsOf(quiet) > Heard, "the music was not heard");
        Assert.Equal(quiet.Length, dropped.Length);
        Assert.True(quiet.AsSpan().SequenceEqual(dropped), "an effect was heard with the sound switch off");
    }

    [Fact]
    public void The_music_switch_silences_the_music()
    {
        var ears = new Ears();
        using var game = new PlayScene(beforeLoad: ears.Install);
        game.Headless.StepSeconds(1.0);
        var playing = ears.RmsSince(0);
        MusicOff(game.Host);
        game.Headless.Step();
        var from = ears.Now;
        game.Headless.StepSeconds(3.0);
        Assert.True(playing > Heard, $"the music was not heard before the switch (rms {playing:F5})");
        Assert.True(ears.RmsSince(from) < Silence, $"the music went on after the switch (rms {ears.RmsSince(from):F5})");
    }

    [Fact]
    public void Many_sounds_at_once_stay_below_full_scale()
    {
        var ears = new Ears();
        using var game = new PlayScene(beforeLoad: ears.Install);
        game.Host.Enter();
        var audio = AudioManager.Instance!;
        // Every effect many times over in the same few frames, on top of the music.
        for (var frame = 0; frame < 6; frame++)
        {
            for (var i = 0; i < 8; i++)
            {
                foreach (var clip in audio.sfxClips)
                {
                    audio.PlaySfx(clip.name);
                }
                audio.PlayTick();
                audio.ClickButtonSound();
            }
            game.Headless.Step();
        }
        game.Headless.StepSeconds(1.0);
        Assert.True(ears.RmsSince(0) > Heard);
        Assert.InRange(ears.LongestFullScaleRun(), 0, 3);
    }

    /// <summary>Root mean square of samples, full scale = 1; 0 for none.</summary>
    private static double RmsOf(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s)
        {
            sum += (double)v * v;
        }
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length) / short.MaxValue;
    }
}
