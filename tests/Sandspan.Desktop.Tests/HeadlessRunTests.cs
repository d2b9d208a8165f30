/*
 * Runs the whole app without a window and judges it by what it leaves behind: the exit code, the
 * stats, log and sound files, and the text on its error writer. Each test gives a DesktopApp its
 * own options, uses AfterFrame to gather what exists only during the run, such as scene names and
 * elapsed time, and reads the files once Run has returned. The length of a sound file is checked
 * against the summed frame times, so sound and game must advance together.
 */
using System.Text.Json;
using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Diagnostics;
using Sandspan.Engine.Hosting;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

// Reads process-wide figures (native allocations), so it runs apart from the other tests.
[Collection("Window")]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    [Fact]
    public void A_headless_run_reaches_the_game_scene_and_writes_stats_and_a_log()
    {
        // The "out" folder does not exist yet, so the run has to create it before it can write the
        // stats.
        var stats = Path.Combine(Dir, "out", "stats.json");
        var scenes = new List<string>();
        // A returning player: consent was given before, so the splash switches after its time.
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        File.WriteAllText(Path.Combine(Dir, "data", "prefs.json"), """{ "int": { "consent": 1 } }""");
        var app = new DesktopApp(
            new CommandLineOptions { Headless = true, Frames = 400, DataDir = Path.Combine(Dir, "data"), StatsPath = stats, Seed = 5 },
            TextWriter.Null)
        {
            AfterFrame = (host, frame) =>
            {
                scenes.Add(host.Scenes.ActiveScene.name);
                if (frame == 1)
                {
                    // A figure set while the game runs must reach the stats file under its own
                    // name, where it is read back below.
                    RunStats.Set("custom", 3);
                }
            },
        };

        Assert.Equal(0, app.Run());

        Assert.Equal("Splash", scenes[0]);
        Assert.Equal("Game", scenes[^1]);
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Assert.Equal(400, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, root.GetProperty("nativeAllocationsLive").GetInt32());
        Assert.Equal(3, root.GetProperty("custom").GetDouble());
        foreach (var key in new[] { "frameMsMedian", "frameMsP99", "errorLines", "managedHeapMb" })
        {
            Assert.True(root.TryGetProperty(key, out _), key);
        }
        var log = File.ReadAllText(Path.Combine(Dir, "data", "sandspan.log"));
        // No sound output was asked for, so the log has to say so; the audio-out test expects this
        // line to be missing.
        Assert.Contains("runs silent", log);
        // The game scene's stage list is a debug line: without --debug-log it stays out of the file.
        Assert.DoesNotContain("[debug]", log);
    }

    [Fact]
    public void A_headless_run_with_audio_out_leaves_a_wav_file_as_long_as_the_run_and_the_version_heads_the_log()
    {
        var wav = Path.Combine(Dir, "sound", "run.wav");
        var data = Path.Combine(Dir, "data");
        var seconds = 0.0;
        var app = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 120, DataDir = data, AudioOutPath = wav, Seed = 3 }, TextWriter.Null)
        {
            // Unscaled time keeps counting when the game slows or stops its own clock, so the sum
            // is the time the sound has to cover.
            AfterFrame = (host, _) => seconds += host.Time.UnscaledDeltaTime,
        };

        Assert.Equal(0, app.Run());

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // A plain WAV header takes 44 bytes. The length at offset 40 counts the sample data only,
        // and the one at offset 4 counts the file without its first 8 bytes. Both match the real
        // size only if they are right for the finished file.
        var dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        // One sample frame is four bytes, at 48,000 a second: a run of 2 s would give 96,000
        // frames, or 384,000 bytes. The range below leaves room for rounding in the summed time.
        var frames = dataBytes / 4;
        Assert.InRange(frames, (int)(seconds * 48_000) - 2, (int)(seconds * 48_000) + 1);
        var log = File.ReadAllLines(Path.Combine(data, "sandspan.log"));
        Assert.Contains($"Sandspan {ProgramVersion.Text}", log[0]);
        Assert.DoesNotContain(log, l => l.Contains("runs silent", StringComparison.Ordinal));
    }

    [Fact]
    public void An_audio_out_run_with_a_full_screen_ad_is_as_long_as_the_run()
    {
        var wav = Path.Combine(Dir, "ad.wav");
        var seconds = 0.0;
        // The times of the first and last frame with an ad on screen. If none appears both stay at
        // -1, their difference is 0, and the check for more than a second fails.
        var (adFrom, adTo) = (-1.0, -1.0);
        var app = new DesktopApp(new CommandLineOptions { Headless = true, Autoplay = true, Frames = 600, DataDir = Path.Combine(Dir, "data"), AudioOutPath = wav, Seed = 7 }, TextWriter.Null)
        {
            AfterFrame = (host, _) =>
            {
                seconds += host.Time.UnscaledDeltaTime;
                if (Sandspan.Services.Ads.AdsManager.Instance is { IsFullScreenAdShowing: true })
                {
                    // The start is set once and then kept, while the end moves on with each frame
                    // that still shows an ad.
                    adFrom = adFrom < 0 ? seconds : adFrom;
                    adTo = seconds;
                }
            },
        };

        Assert.Equal(0, app.Run());

        Assert.True(adTo - adFrom > 1, $"no full-screen ad was shown ({adFrom:F2} s to {adTo:F2} s)");
        var frames = (new FileInfo(wav).Length - 44) / 4;
        Assert.InRange(frames, (long)(seconds * 48_000) - 2, (long)(seconds * 48_000) + 1);
    }

    [Fact]
    public void A_sound_file_on_a_full_disk_stops_alone_and_the_run_ends_well()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // the always-full device exists on Linux only
        }
        var data = Path.Combine(Dir, "data");
        var stats = Path.Combine(Dir, "stats.json");
        // This device can be opened like a normal file but refuses written data for lack of space,
        // so the failure comes from writing the sound and not from a bad path.
        var app = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 120, DataDir = data, AudioOutPath = "/dev/full", StatsPath = stats, Seed = 3 }, TextWriter.Null);

        Assert.Equal(0, app.Run());

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        // Losing the sound file may not count as an exception or an error line, since the game
        // itself goes on.
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("errorLines").GetInt32());
        var log = File.ReadAllLines(Path.Combine(data, "sandspan.log"));
        // Exactly one line may report it, with the path, however many more frames of sound follow
        // the failure.
        Assert.Single(log, l => l.Contains("sound file could not be written", StringComparison.Ordinal) && l.Contains("/dev/full", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var err = new StringWriter();
        // The error writer is a StringWriter here, so that the refusal can be read back.
        var app = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 1, DataDir = Dir, Scene = "nowhere" }, err);
        // A refused scene ends with code 2, which a caller can tell from the 0 of a good run.
        Assert.Equal(2, app.Run());
        Assert.Contains("no scene named 'nowhere'", err.ToString());
        Assert.Contains("Splash, Game", err.ToString());
    }

    public void Dispose() => _folder.Dispose();
}
