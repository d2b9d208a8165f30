/*
 * Checks the desktop shell around the game: when a lost focus or a minimised window pauses play,
 * how the window placement is stored, what Escape does, and whether the bot repeats itself from
 * one seed. The pause and placement tests call their classes directly, the Escape test steps a
 * headless host, and the two bot tests run the whole app and compare the stats files it writes.
 * The folder behind Dir is new for each test case, because xUnit builds a fresh instance of the
 * class per case and disposes it afterwards.
 */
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

    // Each step is (focused, minimised, frames) -> (paused, in the background) afterwards: a focus
    // loss counts once it lasts and only stills the game; minimising puts it in the background.
    [Theory]
    [InlineData("FF1:FF")]
    [InlineData("FF99:FF")]
    [InlineData("TF1:FF,FF3:FF,TF1:FF")]
    [InlineData("TF1:FF,FF15:TF,FF500:TF,TF1:FF")]
    [InlineData("TF1:FF,TT1:TT,TF1:FF")]
    [InlineData("TF1:FF,FF20:TF,FT1:TT,FT9:TT,FF1:TF,TF1:FF")]
    [InlineData("FT1:TT,FF1:FF")]
    public void The_game_stands_still_unfocused_and_is_in_the_background_only_while_minimised(string steps)
    {
        // One policy lives through all steps of a case, so each step starts from the state the
        // last one left. In "TF1:FF,FF15:TF,FF500:TF,TF1:FF" the focus loss has paused the game by
        // its 15th frame, 500 more frames change nothing, and one focused frame resumes it. A
        // window that never had the focus ("FF99:FF") does not pause at all.
        var policy = new PausePolicy();
        var background = false;
        foreach (var step in steps.Split(','))
        {
            // Characters 0 and 1 are the two flags and the count runs from index 2 to the colon,
            // so "FF15:TF" means 15 frames with both flags false, then paused but not in the
            // background.
            var frames = int.Parse(step[2..step.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < frames; i++)
            {
                // A true from Update must mean that the background state changed in this frame.
                // Flipping a local flag on each true keeps it equal to InBackground only if a mere
                // pause returns false and no change is reported twice.
                if (policy.Update(step[0] == 'T', step[1] == 'T'))
                {
                    background = !background;
                }
            }
            Assert.Equal((step[^2] == 'T', step[^1] == 'T'), (policy.Paused, policy.InBackground));
            Assert.Equal(policy.InBackground, background);
        }
    }

    [Fact]
    public void A_long_wait_between_two_frames_counts_as_time_away_unless_the_game_knew_it_was_minimised()
    {
        var policy = new PausePolicy();
        // There is no earlier frame to measure from on the first call, and the 40 ms before the
        // second is an ordinary gap.
        Assert.Null(policy.Stalled(10));
        Assert.Null(policy.Stalled(10.04));
        // A driver held the minimised window's frame for five minutes.
        Assert.Equal(10.04, policy.Stalled(310));
        Assert.Null(policy.Stalled(310.03));
        // Minimised with the frames going on: the pause says so already.
        policy.Update(focused: false, minimisedOrHidden: true);
        Assert.Null(policy.Stalled(400));
    }

    [Fact]
    public void The_window_placement_survives_a_restart_and_a_damaged_file_means_the_default()
    {
        // No file has been written yet, which has to read as no placement rather than fail.
        Assert.Null(WindowPlacement.Load(Dir));
        Assert.True(new WindowPlacement(120, 80, 720, 1280).Save(Dir));
        Assert.Equal(new WindowPlacement(120, 80, 720, 1280), WindowPlacement.Load(Dir));

        var path = Path.Combine(Dir, WindowPlacement.FileName);
        // In order: JSON cut off early, an array instead of an object, a width of 10, and a width
        // given as text. The third is well-formed with the right types, so only its values can
        // rule it out.
        foreach (var bad in new[] { "{ \"x\": 1", "[]", "{\"x\":0,\"y\":0,\"width\":10,\"height\":900}", "{\"x\":0,\"y\":0,\"width\":\"wide\",\"height\":900}" })
        {
            File.WriteAllText(path, bad);
            Assert.Null(WindowPlacement.Load(Dir));
        }
    }

    [Fact]
    public void Escape_opens_the_pause_menu_and_closes_it_again()
    {
        using var headless = TestHosts.Headless(Dir, registerScenes: GameScenes.Register);
        var host = headless.Host;
        DesktopKeys.Install(host);
        headless.LoadScene(GameScenes.GameIndex);
        // The pattern is false while Instance is still null, so this waits both for the scene to
        // come up and for its loading canvas to be switched off.
        Assert.True(headless.RunUntil(() => DevaZare.Instance is { LoadingCanvas.activeSelf: false }, 600));
        var panel = Game.Menus.PauseMenu.Instance!.panel!;
        // The first start shows the how-to card; Escape closes it before anything else.
        var tutorial = Game.Hud.InGameMenu.Instance!.tutorial!;
        Assert.True(tutorial.activeSelf);
        headless.TapKey(KeyCode.Escape);
        Assert.False(tutorial.activeSelf);
        // One press does one thing: the Escape that closed the card must not open the pause menu
        // as well.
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
            // Each run gets a data folder of its own, so the second cannot start from a high score
            // or preferences saved by the first.
            var app = new DesktopApp(
                new CommandLineOptions { Headless = true, Autoplay = true, Frames = 1200, Seed = 7, DataDir = Path.Combine(Dir, $"data{i}"), StatsPath = stats },
                TextWriter.Null);
            Assert.Equal(0, app.Run());
            runs.Add(JsonDocument.Parse(File.ReadAllText(stats)).RootElement);
        }
        // These figures follow from the play alone. Timings and heap sizes differ between equal
        // runs, so they are left out.
        foreach (var key in new[] { "score", "piecesDropped", "dropsRefused", "highScore", "stage" })
        {
            Assert.Equal(runs[0].GetProperty(key).GetDouble(), runs[1].GetProperty(key).GetDouble());
        }
        var run = runs[0];
        // Two runs in which nothing happened would also match, so a minimum of drops shows that
        // the bot really played.
        Assert.True(run.GetProperty("piecesDropped").GetDouble() >= 3, "the bot dropped too few pieces");
        Assert.Equal(0, run.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, run.GetProperty("errorLines").GetInt32());
        Assert.Equal(0, run.GetProperty("nativeAllocationsLive").GetInt32());
        // Only the presence of these is checked, with the key as the failure message. A dotted
        // name such as "adsShown.interstitial" is one property name, not a path into a nested
        // object.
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
        // Stricter than the other bot test, where both runs only have to agree on the number of
        // refused drops.
        Assert.Equal(0, run.GetProperty("dropsRefused").GetDouble());
        Assert.Equal(0, run.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, run.GetProperty("errorLines").GetInt32());
    }

    public void Dispose() => _folder.Dispose();
}
