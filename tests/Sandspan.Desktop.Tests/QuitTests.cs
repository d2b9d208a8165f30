/*
 * Checks that a signal from outside ends the game in an orderly way without losing the game in
 * progress. The main test starts a real game process, waits until its preferences show progress,
 * sends the signal, then compares the log, the statistics and the saved pieces. It starts the game
 * again on the same folder to see that the saved game is carried on. A second test calls the
 * signal receiver directly, without a process. The helpers read piece counts from the preferences
 * and the records, which share one temporary folder.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Sandspan.Desktop.Platform;
using Sandspan.Engine.Hosting;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

/// <summary>The ways a game is asked to end from outside: the system's signals.</summary>
public sealed partial class QuitTests : IDisposable
{
    private static readonly TimeSpan ProgressTimeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    private string PrefsPath => Path.Combine(Dir, "prefs.json");

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    public void A_signal_quits_the_orderly_way_keeping_the_game_in_progress_and_writing_the_stats(int signal, string name)
    {
        // A signal this process was started ignoring (nohup, a background job of a script) is
        // ignored by the game too, as its starter meant.
        if (OperatingSystem.IsWindows() || IgnoredSinceStart(signal))
        {
            return;
        }
        var stats = Path.Combine(Dir, "stats.json");
        // The frame count is far beyond what the run should reach, so it is the signal that ends
        // the game.
        using (var game = GameProcess.Start(Dir, "--headless", "--autoplay", "--seed", "11", "--frames", "10000000", "--stats", stats))
        {
            try
            {
                // A saved score other than 0 proves that play has begun and the preferences have
                // been written, so there is something to keep when the signal arrives.
                SavedPrefs.WaitForScoreChange(game, PrefsPath, 0, ProgressTimeout);
                Assert.Equal(0, Kill(game.Id, signal));
                Assert.True(game.WaitForExit(60_000), "the game did not end after the signal");
            }
            finally
            {
                // Only reached with a live process when a check above failed; without the kill the
                // game would outlive the test.
                if (!game.HasExited)
                {
                    game.Kill();
                }
            }
            // A process ended by the signal's default action would report 128 plus its number,
            // such as 143 for SIGTERM, so 0 shows that the game closed itself.
            Assert.Equal(0, game.ExitCode);
        }

        Assert.Contains($"Quitting: {name} received", File.ReadAllText(Path.Combine(Dir, "sandspan.log")));
        using var figures = JsonDocument.Parse(File.ReadAllText(stats));
        var dropped = (int)figures.RootElement.GetProperty("piecesDropped").GetDouble();
        Assert.True(dropped > 0);
        // Every piece of the run is in a recorded game or in the game in progress, which was saved at the quit.
        var inProgress = PiecesInProgress();
        // With 40 pieces dropped and 31 of them in recorded games, the game in progress must hold
        // 9.
        Assert.Equal(dropped, inProgress + PiecesRecorded());

        // Started again, the game in progress goes on from where the signal left it.
        using (var again = GameProcess.Start(Dir, "--headless", "--scene", "Game", "--seed", "3", "--frames", "120"))
        {
            Assert.True(again.WaitForExit(60_000), "the restarted game did not finish");
            Assert.Equal(0, again.ExitCode);
        }
        // The restart has no autoplay, so the count must come back unchanged: a lost save would
        // lower it.
        Assert.Equal(inProgress, PiecesInProgress());
    }

    [Fact]
    public void The_first_signal_asks_for_the_quit_and_a_second_one_during_it_is_left_to_the_system()
    {
        using var signals = new QuitSignals();
        Assert.Null(signals.Reason);

        // True means the signal was taken as a request to quit, false that the system's own action
        // follows. The first reason stays even when another signal comes.
        Assert.True(signals.Receive(PosixSignal.SIGHUP));
        Assert.Equal("SIGHUP received", signals.Reason);
        Assert.False(signals.Receive(PosixSignal.SIGTERM));
        Assert.Equal("SIGHUP received", signals.Reason);
    }

    private static bool IgnoredSinceStart(int signal)
    {
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1: SIGTERM, 15, is bit 14, or
        // 0x4000.
        var mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return mask is not null && (Convert.ToUInt64(mask["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    private int PiecesInProgress()
    {
        // The game in progress is stored as a string that itself holds JSON, so it is parsed a
        // second time.
        var current = SavedPrefs.Read(PrefsPath).CurrentGame;
        Assert.NotNull(current);
        using var doc = JsonDocument.Parse(current);
        return doc.RootElement.GetProperty("Pieces").GetInt32();
    }

    private int PiecesRecorded()
    {
        // No records file means that no game has been recorded yet, which counts as 0 pieces.
        var path = Path.Combine(Dir, "records.json");
        if (!File.Exists(path))
        {
            return 0;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.EnumerateArray().Sum(g => g.GetProperty("pieces").GetInt32());
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public void Dispose() => _folder.Dispose();
}
