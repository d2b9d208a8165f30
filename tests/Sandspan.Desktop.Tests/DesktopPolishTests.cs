using System.Text.Json;
using Sandspan.Desktop.CommandLine;
using Sandspan.Desktop.Platform;
using Sandspan.Engine.Input;
using Sandspan.Game.Board;
using Sandspan.Game.Scenes;
using Sandspan.TestSupport;
using Sandspan.Engine.Hosting;

namespace Sandspan.Desktop.Tests;

// Reads process-wide figures (native allocations), so it runs apart from the other tests.
[Collection("Window")]
public sealed class DesktopPolishTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    // Each step is (focused, minimised, frames) -> paused afterwards; a focus loss counts once it lasts.
    [Theory]
    [InlineData("FF1:F")]
    [InlineData("FF99:F")]
    [InlineData("TF1:F,FF3:F,TF1:F")]
    [InlineData("TF1:F,FF15:T,TF1:F")]
    [InlineData("TF1:F,TT1:T,TF1:F")]
    [InlineData("FT1:T,FF1:F")]
    public void The_game_pauses_while_minimised_or_in_the_background_once_it_had_the_focus(string steps)
    {
        var policy = new PausePolicy();
        foreach (var step in steps.Split(','))
        {
            var frames = int.Parse(step[2..step.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < frames; i++)
            {
                policy.Update(step[0] == 'T', step[1] == 'T');
            }
            Assert.Equal(step[^1] == 'T', policy.Paused);
        }
    }

    [Fact]
    public void The_window_placement_survives_a_restart_and_a_damaged_file_means_the_default()
    {
        Assert.Null(WindowPlacement.Load(Dir));
        Assert.True(new WindowPlacement(120, 80, 720, 1280).Save(Dir));
        Assert.Equal(new WindowPlacement(120, 80, 720, 1280), WindowPlacement.Load(Dir));

        var path = Path.Combine(Dir, WindowPlacement.FileName);
        foreach (var bad in new[] { "{ \"x\": 1", "[]", "{\"x\":0,\"y\":0,\"width\":10,\"height\":900}", "{\"x\":0,\"y\":0,\"width\":\"wide\",\"height\":900}" })
        {
            File.WriteAllText(path, bad);
            Assert.Null(WindowPlacement.Load(Dir));
        }
    }

    [Fact]
    public void Escape_opens_the_settings_panel_and_closes_it_again()
    {
        using var headless = TestHosts.Headless(Dir, registerScenes: GameScenes.Register);
        var host = headless.Host;
        DesktopKeys.Install(host);
        headless.LoadScene(GameScenes.GameIndex);
        Assert.True(headless.RunUntil(() => DevaZare.Instance is { LoadingCanvas.activeSelf: false }, 600));
        var panel = host.FindObjectsOfType<Services.Settings.GameSetting>(includeInactive: true).Single().gameObject;
        // The first start shows the how-to card; Escape closes it before anything else.
        var tutorial = Game.Hud.InGameMenu.Instance!.tutorial!;
        Assert.True(tutorial.activeSelf);
        headless.TapKey(KeyCode.Escape);
        Assert.False(tutorial.activeSelf);
        Assert.False(panel.activeSelf);

        headless.TapKey(KeyCode.Escape);
        Assert.True(panel.activeSelf);
        headless.TapKey(KeyCode.Escape);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void The_bot_plays_the_same_game_twice_from_one_seed()
    {
        var runs = new List<JsonElement>();
        for (var i = 0; i < 2; i++)
        {
            var stats = Path.Combine(Dir, $"run{i}.json");
            var app = new DesktopApp(
                new CommandLineOptions { Headless = true, Autoplay = true, Frames = 1200, Seed = 7, DataDir = Path.Combine(Dir, $"data{i}"), StatsPath = stats },
                TextWriter.Null);
            Assert.Equal(0, app.Run());
            runs.Add(JsonDocument.Parse(File.ReadAllText(stats)).RootElement);
        }
        foreach (var key in new[] { "score", "piecesDropped", "dropsRefused", "highScore", "stage" })
        {
            Assert.Equal(runs[0].GetProperty(key).GetDouble(), runs[1].GetProperty(key).GetDouble());
        }
        var run = runs[0];
        Assert.True(run.GetProperty("piecesDropped").GetDouble() >= 3, "the bot dropped too few pieces");
        Assert.Equal(0, run.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, run.GetProperty("errorLines").GetInt32());
        Assert.Equal(0, run.GetProperty("nativeAllocationsLive").GetInt32());
        foreach (var key in new[] { "spansCleared", "maxCombo", "level", "coins", "adsShown.interstitial", "adsShown.rewarded", "worldStepMsMedian", "managedHeapMbHalfway", "managedHeapMbAtEnd", "wakeUpQueueHalfway", "wakeUpQueueAtEnd" })
        {
            Assert.True(run.TryGetProperty(key, out _), key);
        }
        Assert.True(run.GetProperty("worldStepMsMedian").GetDouble() > 0);
    }

    [Fact]
    public void The_bot_plays_through_the_keys_the_same_game_twice_from_one_seed()
    {
        var runs = new List<JsonElement>();
        for (var i = 0; i < 2; i++)
        {
            var stats = Path.Combine(Dir, $"keys{i}.json");
            var app = new DesktopApp(
                new CommandLineOptions { Headless = true, Autoplay = true, AutoplayKeys = true, Frames = 2400, Seed = 7, DataDir = Path.Combine(Dir, $"keysdata{i}"), StatsPath = stats },
                TextWriter.Null);
            Assert.Equal(0, app.Run());
            runs.Add(JsonDocument.Parse(File.ReadAllText(stats)).RootElement);
        }
        foreach (var key in new[] { "score", "piecesDropped", "dropsRefused", "stage" })
        {
            Assert.Equal(runs[0].GetProperty(key).GetDouble(), runs[1].GetProperty(key).GetDouble());
        }
        var run = runs[0];
        // Consent, the app-open ad, the home screen and a dozen pieces, all from the keys.
        Assert.True(run.GetProperty("piecesDropped").GetDouble() >= 12, "the keys bot dropped too few pieces");
        Assert.Equal(0, run.GetProperty("dropsRefused").GetDouble());
        Assert.Equal(0, run.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, run.GetProperty("errorLines").GetInt32());
    }

    public void Dispose() => _folder.Dispose();
}
