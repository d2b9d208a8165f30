/*
 * Runs the desktop program headless with different stored music volumes and compares the loudness
 * of the WAV files it writes. Each run gets its own data folder and file name, and the ratio of
 * the two loudness figures is compared in decibels with GameSfxController.VolumeDecibels.
 */
using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Audio;
using Sandspan.Engine.Hosting;
using Sandspan.Services.Settings;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

/// <summary>The stored volumes, heard in the file that --audio-out writes.</summary>
public sealed class AudioOutVolumeTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    // The same seeded run twice, music alone, at two volumes: the files differ by the volumes' gain.
    [Fact]
    public void The_stored_music_volume_scales_the_audio_out_file_by_its_level()
    {
        double Rms(int volume)
        {
            var data = Path.Combine(_folder.Path, "data" + volume);
            Directory.CreateDirectory(data);
            // The preferences must be on disk before the app runs. Sound is stored as 1, which is
            // off, so effects do not add to the measured music.
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "int": { "consent": 1, "Tutorial": 1, "Sound": 1, "MusicVolume": {{volume}} } }""");
            var wav = Path.Combine(_folder.Path, $"music{volume}.wav");
            var app = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 240, DataDir = data, AudioOutPath = wav, Scene = "Game", Seed = 3 }, TextWriter.Null);
            Assert.Equal(0, app.Run());
            var samples = AudioClip.FromWav(File.ReadAllBytes(wav), "run").Data;
            double sum = 0;
            foreach (var s in samples)
            {
                sum += (double)s * s;
            }
            return Math.Sqrt(sum / samples.Length);
        }

        var full = Rms(100);
        var quarter = Rms(25);

        // Checked first because a silent full-volume run would leave the ratio below without a
        // meaningful value.
        Assert.True(full > 0.003, $"the music was not in the file (rms {full:F5})");
        // The tolerance is 0.5 dB, about 6 percent in amplitude.
        Assert.Equal(GameSfxController.VolumeDecibels(25), 20 * Math.Log10(quarter / full), 0.5);
    }

    public void Dispose() => _folder.Dispose();
}
