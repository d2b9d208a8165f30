using System.Diagnostics;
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

    private Process Start(params string[] args) => GameProcess.Start(Dir, args);

    private int WaitForScoreChange(Process bot, int score) => SavedPrefs.WaitForScoreChange(bot, PrefsPath, score, ProgressTimeout);

    private SavedPrefs ReadPrefs() => SavedPrefs.Read(PrefsPath);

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

    public void Dispose() => _folder.Dispose();
}
