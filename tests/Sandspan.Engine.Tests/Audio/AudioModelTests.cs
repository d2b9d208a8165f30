/*
 * Checks the audio model without listening to anything: mixer volumes, the life of voices, and the
 * reading of WAV data. Tone and Wav build their input in memory. Playback moves only as the host
 * is stepped, and the tests observe it through the source itself and through
 * AudioSystem.Current.Voices, the list of what is playing now.
 */
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;

namespace Sandspan.Engine.Tests.Audio;

public class AudioModelTests
{
    /// <summary>
    /// The clip has one channel, so its sample count equals the length of the data: 0.5 s at 8000
    /// Hz gives 4000 values.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 8000)
    {
        var clip = AudioClip.Create("tone", (int)(seconds * rate), 1, rate);
        var data = new float[clip.samples];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = MathF.Sin(i * 0.3f) * 0.5f;
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Values are held between -80 and 20 dB, so -200 reads back as -80 and 50 as 20.
    /// </summary>
    [Theory]
    [InlineData("Music", -80f, -80f)]
    [InlineData("Sound", 0f, 0f)]
    [InlineData("GameMusic", -200f, -80f)]
    [InlineData("GameSound", 50f, 20f)]
    public void Game_mixer_exposes_its_four_volumes_in_decibels(string parameter, float set, float expected)
    {
        var mixer = AudioMixer.CreateGameMixer();
        Assert.True(mixer.SetFloat(parameter, set));
        Assert.True(mixer.GetFloat(parameter, out var read));
        Assert.Equal(expected, read);
        // An unknown parameter is reported by the return value of both calls, not by an exception.
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
    }

    [Fact]
    public void A_muted_parent_group_silences_the_groups_below_it()
    {
        using var h = new HeadlessHost();
        var mixer = AudioMixer.Game;
        var source = new GameObject("sfx").AddComponent<AudioSource>();
        source.outputAudioMixerGroup = mixer.FindMatchingGroups("GameSound").Single();
        source.clip = Tone(1f);
        source.volume = 0.5f;
        source.Play();
        var voice = AudioSystem.Current.Voices.Single();
        Assert.Equal(0.5f, voice.EffectiveVolume(AudioSystem.Current), 4);
        mixer.SetFloat("GameSound", -6f);
        // Decibels become a factor of 10^(dB/20): -6 dB gives 0.5012, so the source's 0.5 falls to
        // about 0.2506.
        Assert.Equal(0.5f * 0.5012f, voice.EffectiveVolume(AudioSystem.Current), 4);
        mixer.SetFloat("Sound", -80f);
        // By the formula -80 dB would still leave a factor of 0.0001. The exact zero shows that
        // the bottom of the range counts as mute.
        Assert.Equal(0f, voice.EffectiveVolume(AudioSystem.Current));
    }

    [Fact]
    public void A_clip_stops_playing_when_it_ends_even_with_the_game_paused()
    {
        using var h = new HeadlessHost();
        var source = new GameObject("sfx").AddComponent<AudioSource>();
        source.clip = Tone(0.5f);
        source.Play();
        // Voices must advance by real frame time, since scaled time stands still here.
        h.Host.Time.TimeScale = 0f;
        h.StepSeconds(0.3);
        Assert.True(source.isPlaying);
        // The range allows for the length of a frame around 0.3 s. The next 0.3 s pass the clip's
        // end at 0.5 s.
        Assert.InRange(source.time, 0.25f, 0.35f);
        h.StepSeconds(0.3);
        Assert.False(source.isPlaying);
        Assert.Empty(AudioSystem.Current.Voices);
    }

    [Fact]
    public void Looping_pausing_and_disabling()
    {
        using var h = new HeadlessHost();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = Tone(0.25f);
        source.loop = true;
        source.Play();
        h.StepSeconds(1.0);
        Assert.True(source.isPlaying);
        // One second holds four passes of a 0.25 s clip. Asking for three restarts leaves room for
        // the last one to fall just past the end.
        Assert.True(AudioSystem.Current.Voices.Single().Loops >= 3);

        AudioListener.pause = true;
        var at = source.time;
        h.StepSeconds(0.2);
        Assert.Equal(at, source.time);
        AudioListener.pause = false;

        source.PlayOneShot(Tone(1f));
        source.enabled = false;
        Assert.False(source.isPlaying);
        // The one-shot plays beside the loop, so the empty list proves that disabling the source
        // ended both.
        Assert.Empty(AudioSystem.Current.Voices);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_built_in_code_and_silence_is_said_once()
    {
        using var h = new HeadlessHost();
        var a = new GameObject("a").AddComponent<AudioSource>();
        a.clip = Tone(2f);
        var b = new GameObject("b").AddComponent<AudioSource>();
        b.clip = Tone(2f);
        // Neither source calls Play, and each clip is assigned after AddComponent has returned, so
        // the start has to wait for the first frame.
        h.Step();
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.Equal(1, h.Host.Log.CountOf("runs silent"));
    }

    /// <summary>
    /// Writes a WAV header and 16-bit samples. The bits argument changes only the header, and
    /// declaredData, when not negative, replaces the true data size, so callers can make files
    /// whose header disagrees with their content.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels, int rate, int bits = 16, int declaredData = -1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size counts everything after itself: 4 bytes for WAVE, 24 for the fmt chunk and
        // 8 for the data header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(declaredData >= 0 ? declaredData : dataBytes);
        foreach (var s in samples)
        {
            w.Write(s);
        }
        return ms.ToArray();
    }

    [Fact]
    public void A_wav_file_reads_into_samples()
    {
        var clip = AudioClip.FromWav(Wav(new short[] { 0, 16384, -32768, 32767 }, 2, 22050), "click");
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(2, clip.samples);
        // Samples are divided by 32768, so -32768 becomes exactly -1 while 32767 stays just below
        // 1. Four values over two channels make two samples per channel.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.Data.ToArray());
    }

    /// <summary>
    /// The key is also passed as the clip's name, which the error message must repeat.
    /// </summary>
    public static TheoryData<string, byte[]> BadWavs => new()
    {
        { "not RIFF", "hello world, not a sound"u8.ToArray() },
        { "24 channels", Wav(new short[] { 1, 2 }, 24, 8000) },
        { "12-bit", Wav(new short[] { 1, 2 }, 1, 8000, bits: 12) },
        { "empty data", Wav(Array.Empty<short>(), 1, 8000) },
        { "fmt chunk past the end", "RIFF\u0000\u0000\u0000\u0000WAVEfmt \u00ff\u00ff\u0000\u0000"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void A_damaged_wav_is_refused_with_a_clear_error(string why, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, why));
        Assert.Contains($"Sound '{why}' cannot be read", e.Message);
    }

    [Fact]
    public void A_truncated_wav_keeps_the_samples_that_are_there()
    {
        // The header promises 4000 bytes but 6 follow, which is three samples.
        var clip = AudioClip.FromWav(Wav(new short[] { 100, 200, 300 }, 1, 8000, declaredData: 4000), "cut");
        Assert.Equal(3, clip.samples);
    }
}
