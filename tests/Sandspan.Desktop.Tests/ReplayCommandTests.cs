/*
 * Checks what the program prints and returns when it is given a replay file. The test first plays
 * a game in this process to get a real recording, then runs the built program as a child process
 * on three files: the recording itself, a damaged copy and a copy marked with another version. A
 * helper starts the child, collects both output streams and returns them with the exit code.
 * Everything is written below one temporary folder, with separate data folders for recording and
 * watching.
 */
using System.Diagnostics;
using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Hosting;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

// Runs the game in this process first (process-wide figures), so it runs apart from the other tests.
[Collection("Window")]
public sealed class ReplayCommandTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    // The program on a replay: its exit code and what it printed.
    private (int Exit, string Out, string Err) Replay(string file)
    {
        // DOTNET_HOST_PATH names the dotnet host running the tests, if set; otherwise dotnet is
        // looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The child's temporary files go below the test's folder, so they are removed with it.
        info.Environment["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_folder.Path, "tmp")).FullName;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sandspan.dll"), "--replay", file, "--headless", "--data-dir", Path.Combine(_folder.Path, "watch") })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Both streams are read while the child runs: if one pipe filled up unread, the child
        // would block on writing and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the replay did not end");
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    [Fact]
    public void A_replay_headless_prints_its_end_and_exits_0_and_a_damaged_or_foreign_one_exits_1_saying_why()
    {
        var data = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "int": { "consent": 1 } }""");
        // The run must be long enough for autoplay to finish at least one game with a replay, or
        // the First call below throws. The fixed seed keeps the run repeatable.
        Assert.Equal(0, new DesktopApp(new CommandLineOptions { Headless = true, Autoplay = true, Frames = 6000, DataDir = data, Seed = 7 }, TextWriter.Null).Run());
        var store = new GameRecordStore(data, new Engine.Logging.Log());
        var game = store.Games.First(g => g.Replay is not null);
        var path = Path.Combine(data, GameReplays.FolderName, game.Replay!);

        var good = Replay(path);
        Assert.True(good.Exit == 0, good.Out + good.Err);
        // The score and level come from the stored record, so the replay has to reach the same end
        // as the game did. The board is checked only for its form, 16 hexadecimal digits.
        Assert.Matches($@"^score {game.Score} level {game.Level} board [0-9a-f]{{16}}\r?\nThe replay matches its record\.", good.Out);

        var damaged = Path.Combine(_folder.Path, "damaged.sspr");
        var bytes = File.ReadAllBytes(path);
        // Overwrites the second half and keeps the length: of 1000 bytes, 500 to 999 change, while
        // the start of the file stays readable.
        bytes.AsSpan(bytes.Length / 2).Fill(0x5A);
        File.WriteAllBytes(damaged, bytes);
        var bad = Replay(damaged);
        Assert.Equal(1, bad.Exit);
        Assert.Matches(@"Sandspan: the replay .+damaged\.sspr cannot be played: \w.+\.", bad.Err);

        var recorded = ReplayFile.Load(path, null);
        var foreign = Path.Combine(_folder.Path, "foreign.sspr");
        // All the other listed values are copied from the good recording, so the version is what
        // the refusal must be about.
        new ReplayFile
        {
            Version = "0.0.1", Seed = recorded.Seed, StartFrame = recorded.StartFrame, Score = recorded.Score, Level = recorded.Level, Board = recorded.Board,
            Prefs = recorded.Prefs, Frames = recorded.Frames, FrameCount = recorded.FrameCount, Events = recorded.Events, Checkpoints = recorded.Checkpoints,
        }.Save(foreign);
        var other = Replay(foreign);
        Assert.Equal(1, other.Exit);
        Assert.Contains("recorded by version 0.0.1", other.Err);
    }

    public void Dispose() => _folder.Dispose();
}
