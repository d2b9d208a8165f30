/*
 * Runs the whole desktop app without a window, inside the test process, and judges it by its exit
 * code and by what it leaves on disk: the stats JSON, the log and the WAV file. AfterFrame
 * callbacks gather figures during a run, such as scene names and elapsed time, which are compared
 * with those files after Run returns. Each test has its own temporary folder, deleted in Dispose.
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
        // The out folder is not created here, so the run has to create it before writing the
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
                // One name is added per frame, so the first and last entries show where the run
                // began and ended.
                scenes.Add(host.Scenes.ActiveScene.name);
                if (frame == 1)
                {
                    // A figure set during the run has to come out as a property at the root of the
                    // stats file, next to the built-in ones.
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
        // Native memory still held when the stats are written would show here as a count above
        // zero.
        Assert.Equal(0, root.GetProperty("nativeAllocationsLive").GetInt32());
        Assert.Equal(3, root.GetProperty("custom").GetDouble());
        foreach (var key in new[] { "frameMsMedian", "frameMsP99", "errorLines", "managedHeapMb" })
        {
            Assert.True(root.TryGetProperty(key, out _), key);
        }
        // This run has no AudioOutPath, and the log has to say that it is silent; the next test
        // checks the opposite.
        Assert.Contains("runs silent", File.ReadAllText(Path.Combine(Dir, "data", "sandspan.log")));
    }

    [Fact]
    public void A_headless_run_with_audio_out_leaves_a_wav_file_as_long_as_the_run_and_the_version_heads_the_log()
    {
        var wav = Path.Combine(Dir, "sound", "run.wav");
        var data = Path.Combine(Dir, "data");
        var seconds = 0.0;
        var app = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 120, DataDir = data, AudioOutPath = wav, Seed = 3 }, TextWriter.Null)
        {
            // Unscaled time is summed, so pausing or slowing the game would not shorten the
            // expected sound.
            AfterFrame = (host, _) => seconds += host.Time.UnscaledDeltaTime,
        };

        Assert.Equal(0, app.Run());

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // In a WAV file with a plain 44-byte header, the size of the sample data sits at offset
        // 40, and the size at offset 4 leaves out the first 8 bytes of the file.
        var dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        // Four bytes make one sample frame. At 48,000 per second, a run of 2.0 seconds may hold
        // 95,998 to 96,001 of them, which allows for rounding.
        var frames = dataBytes / 4;
        Assert.InRange(frames, (int)(seconds * 48_000) - 2, (int)(seconds * 48_000) + 1);
        var log = File.ReadAllLines(Path.Combine(data, "sandspan.log"));
        Assert.Contains($"Sandspan {ProgramVersion.Text}", log[0]);
        Assert.DoesNotContain(log, l => l.Contains("runs silent", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes()
    {
        var err = new StringWriter();
        var app = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 1, DataDir = Dir, Scene = "nowhere" }, err);
        // Code 2 sets a refused scene name apart from a clean run, which gives 0.
        Assert.Equal(2, app.Run());
        Assert.Contains("no scene named 'nowhere'", err.ToString());
        Assert.Contains("Splash, Game", err.ToString());
    }

    public void Dispose() => _folder.Dispose();
}
