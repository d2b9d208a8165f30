/*
 * Checks the generated sounds by measuring their sample data, without playing anything. Make maps
 * a name to a freshly generated clip, and the theory tests its length, peak, quiet ends and
 * repeatability. The other tests compare loudness by root mean square and pitch by counting zero
 * crossings.
 */
using Sandspan.Engine.Audio;
using Sandspan.Game.Audio;

namespace Sandspan.Game.Tests.Audio;

public sealed class SoundSynthTests
{
    /// <summary>
    /// Each row gives the clip name, then the shortest and longest length allowed in seconds.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { "PIckBlock", 0.05f, 0.2f },
        { "DropBlock", 0.1f, 0.5f },
        { "MultiColorPower", 0.2f, 0.8f },
        { "ClearBlock", 0.2f, 1f },
        { "Click", 0.01f, 0.1f },
        { "Tick", 0.02f, 0.2f },
        { "ScoreCount", 0.02f, 0.2f },
        { "Music", 8f, 30f },
        { "RefuseDrop", 0.08f, 0.3f },
        { "ComboStep1", 0.1f, 0.4f },
        { "ComboStep5", 0.1f, 0.4f },
    };

    /// <summary>
    /// Names without their own generator must occur exactly once in EffectClips, since Single
    /// throws on a missing or duplicate name.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "Click" => SoundSynth.ClickSound(),
        "Tick" => SoundSynth.TickSound(),
        "ScoreCount" => SoundSynth.ScoreCountSound(),
        "Music" => SoundSynth.MusicLoop(),
        _ => SoundSynth.EffectClips().Single(c => c.name == name),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_sound_is_audible_in_range_fades_to_silence_and_comes_out_the_same_every_time(string name, float minSeconds, float maxSeconds)
    {
        var clip = Make(name);
        var samples = clip.Data.ToArray();

        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(samples.Max(MathF.Abs) > 0.05f, "the clip is silent");
        // Ends quietly so a one-shot does not click and the music loops without a seam.
        Assert.True(MathF.Abs(samples[^1]) < 0.02f && MathF.Abs(samples[0]) < 0.02f);
        // Make synthesises the clip a second time, so any unseeded randomness would show up here.
        Assert.Equal(samples, Make(name).Data.ToArray());
    }

    [Fact]
    public void The_music_stays_quiet_under_the_effects()
    {
        static float Rms(AudioClip c) => MathF.Sqrt(c.Data.ToArray().Average(s => s * s));

        Assert.True(Rms(SoundSynth.MusicLoop()) < Rms(SoundSynth.Clear()));
        Assert.True(SoundSynth.MusicLoop().Data.ToArray().Max(MathF.Abs) < 0.5f);
    }

    [Fact]
    public void Every_combo_step_chimes_higher_than_the_one_before_and_the_refusal_is_low()
    {
        // Rising zero crossings over the first note give its pitch.
        static float Pitch(AudioClip c)
        {
            var d = c.Data.ToArray();
            // Only the first 0.06 seconds are counted: 12 rising crossings there read as 200 Hz.
            // One crossing is worth about 16.7 Hz, so notes closer than that can come out equal.
            var n = (int)(0.06f * c.frequency);
            var crossings = 0;
            for (var i = 1; i < n; i++)
            {
                crossings += d[i - 1] < 0f && d[i] >= 0f ? 1 : 0;
            }
            return crossings / 0.06f;
        }

        var steps = Enumerable.Range(1, SoundSynth.ComboSteps).Select(k => Pitch(SoundSynth.ComboStep(k))).ToArray();
        Assert.Equal(steps.OrderBy(p => p), steps);
        // The sorted comparison alone would accept equal neighbours; the distinct count makes the
        // rise strict.
        Assert.Equal(steps.Length, steps.Distinct().Count());
        Assert.True(Pitch(SoundSynth.Refuse()) < 200f);
        // Steps beyond the last reuse its name, so a longer combo still finds a clip.
        Assert.Equal(SoundSynth.ComboStepName(SoundSynth.ComboSteps), SoundSynth.ComboStepName(SoundSynth.ComboSteps + 3));
    }
}
