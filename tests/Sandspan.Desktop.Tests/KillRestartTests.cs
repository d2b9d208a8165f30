using System.Diagnostics;
using System.Text.Json;
using Sandspan.Engine.Hosting;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

/// <summary>
/// The game killed outright (SIGKILL, no chance to save) while the bot plays, then started again
/// on the same data folder: the preferences are whole, and tickets and board are those of the last save.
/// </summary>
public sealed class KillRestartTests : IDisposable
{
    private static readonly TimeSpan ProgressTimeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    private string PrefsPath => Path.Combine(Dir, "prefs.json");

    [Fact]
    public void After_each_kill_the_prefs_are_whole_and_a_restart_brings_back_the_saved_tickets_and_board()
    {
        Directory.CreateDirectory(Dir);
        var score = 0;
        // Kill points a few drops apart, each a little after the score moved.
        foreach (var (drops, extraMs) in new[] { (2, 0), (3, 170), (4, 420) })
        {
            using (var bot = Start("--headless", "--autoplay", "--seed", "11", "--frames", "10000000"))
            {
                try
                {
                    for (var i = 0; i < drops; i++)
                    {
                        score = WaitForScoreChange(bot, score);
                    }
                    var until = Stopwatch.StartNew();
                    while (until.ElapsedMilliseconds < extraMs && !bot.HasExited)
                    {
                        bot.WaitForExit(10);
                    }
                }
                finally
                {
                    // Process.Kill is SIGKILL on Unix: no quit handler, no last write.
                    if (!bot.HasExited)
                    {
                        bot.Kill();
                    }
                    Assert.True(bot.WaitForExit(10_000), "the killed game did not end");
                }
            }

            var killed = ReadPrefs();
            Assert.True(killed.Coins >= 0);
            Assert.True(killed.Grains.Count > 0, "the board was not saved during play");

            // A plain start on the game scene, no bot: the board comes back a few seconds in, then a clean quit.
            using (var again = Start("--headless", "--scene", "Game", "--seed", "3", "--frames", "400"))
            {
                Assert.True(again.WaitForExit(60_000), "the restarted game did not finish");
                Assert.Equal(0, again.ExitCode);
            }
            var restarted = ReadPrefs();
            if (restarted.Score == killed.Score)
            {
                Assert.Equal(killed.Coins, restarted.Coins);
                Assert.Equal(Tally(killed.Grains), Tally(restarted.Grains));
            }
            else
            {
                // Sand saved in the air landed as a span and was cleared after the restore: scored, and gone.
                Assert.True(restarted.Score > killed.Score);
                Assert.True(restarted.Coins >= killed.Coins);
                Assert.True(restarted.Grains.Count < killed.Grains.Count);
            }
            score = restarted.Score;
        }
    }

    private Process Start(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sandspan.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A killed run cannot remove its runtime's pipes and sockets from the temp folder, so the
        // runs get one inside this test's folder, deleted with it.
        var temp = Directory.CreateDirectory(Path.Combine(Dir, "tmp")).FullName;
        info.Environment["TMPDIR"] = temp;
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Dir);
        var p = Process.Start(info)!;
        // Drained so a chatty run never blocks on a full pipe.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private int WaitForScoreChange(Process bot, int score)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < ProgressTimeout)
        {
            Assert.False(bot.HasExited, "the game ended on its own");
            if (File.Exists(PrefsPath) && TryReadPrefs(out var prefs) && prefs.Score != score)
            {
                return prefs.Score;
            }
            bot.WaitForExit(20);
        }
        Assert.Fail("the bot made no progress");
        return score;
    }

    private Prefs ReadPrefs()
    {
        Assert.True(TryReadPrefs(out var prefs), "prefs.json is not whole after the kill");
        return prefs;
    }

    private bool TryReadPrefs(out Prefs prefs)
    {
        prefs = default;
        string text;
        try
        {
            text = File.ReadAllText(PrefsPath);
        }
        catch (IOException)
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var ints = root.GetProperty("int");
            int Int(string key) => ints.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
            var grains = new List<(int X, int Y, int Material)>();
            if (root.TryGetProperty("string", out var strings) && strings.TryGetProperty("SavedPositionData", out var snapshot))
            {
                using var board = JsonDocument.Parse(snapshot.GetString()!);
                foreach (var e in board.RootElement.GetProperty("DataMaterials").EnumerateArray())
                {
                    grains.Add(((int)e.GetProperty("X").GetSingle(), (int)e.GetProperty("Y").GetSingle(), e.GetProperty("materialIndex").GetInt32()));
                }
            }
            prefs = new Prefs(Int("Coins"), Int("Score"), grains);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Grains per colour: a restored board keeps every grain, though a grain saved in the air lands lower.
    private static SortedDictionary<int, int> Tally(List<(int X, int Y, int Material)> grains)
    {
        var tally = new SortedDictionary<int, int>();
        foreach (var g in grains)
        {
            tally[g.Material] = tally.GetValueOrDefault(g.Material) + 1;
        }
        return tally;
    }

    private readonly record struct Prefs(int Coins, int Score, List<(int X, int Y, int Material)> Grains);

    public void Dispose() => _folder.Dispose();
}
