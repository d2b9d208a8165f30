using System.Diagnostics;
using Sandspan.Desktop.CommandLine;
using Sandspan.Desktop.Platform;
using Sandspan.Engine.Hosting;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

/// <summary>A data folder on read-only media: a small file system of the test's own, mounted read-only.</summary>
public sealed class ReadOnlyFolderTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();
    private bool _mounted;

    private string Mount => Path.Combine(_folder.Path, "media");

    [ReadOnlyMountFact]
    public void A_used_data_folder_on_read_only_media_starts_unlocked_with_a_warning_and_plays_in_memory()
    {
        Directory.CreateDirectory(Mount);
        Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", Mount);
        _mounted = true;
        // Used before: a stale lock, preferences and a log are there.
        var firstErr = new StringWriter();
        Assert.Equal(0, new DesktopApp(new CommandLineOptions { Headless = true, Frames = 30, DataDir = Mount }, firstErr).Run());
        Assert.True(File.Exists(Path.Combine(Mount, DataFolderLock.FileName)));
        var prefs = File.ReadAllText(Path.Combine(Mount, "prefs.json"));
        Run("mount", "-o", "remount,ro", Mount);

        var err = new StringWriter();
        var stats = Path.Combine(_folder.Path, "stats.json");
        var code = new DesktopApp(new CommandLineOptions { Headless = true, Frames = 60, DataDir = Mount, Scene = "Game", StatsPath = stats }, err).Run();

        Assert.True(code == 0, err.ToString());
        Assert.DoesNotContain("already running", err.ToString());
        Assert.Contains("cannot be locked", err.ToString());
        Assert.Equal(prefs, File.ReadAllText(Path.Combine(Mount, "prefs.json")));
        Assert.True(File.Exists(stats));

        // raylib's own screenshots need a working folder; on read-only media it is a temporary one.
        var before = Directory.GetCurrentDirectory();
        using (PrivateWorkingDirectory.Enter(Mount))
        {
            var inside = Directory.GetCurrentDirectory();
            Assert.False(inside.StartsWith(Mount, StringComparison.Ordinal), inside);
            File.WriteAllText(Path.Combine(inside, "probe"), "x");
        }
        Assert.Equal(before, Directory.GetCurrentDirectory());
    }

    // What the system says when the lock cannot be opened: only a lock held elsewhere means another game.
    [Theory]
    [InlineData("held", false)]
    [InlineData("read-only", true)]
    [InlineData("i/o", true)]
    [InlineData("denied", true)]
    public void Only_a_lock_held_by_another_process_keeps_the_game_from_starting(string failure, bool runs)
    {
        var path = Path.Combine(_folder.Path, DataFolderLock.FileName);
        using var held = failure == "held" ? new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) : null;
        FileStream Open(string p) => failure switch
        {
            "held" => new FileStream(p, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None),
            "read-only" => throw new IOException($"Read-only file system : '{p}'", 30),
            "i/o" => throw new IOException($"Input/output error : '{p}'", 5),
            _ => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."),
        };

        using var taken = DataFolderLock.TryTake(_folder.Path, Open, out var problem);

        Assert.Equal(runs, taken is not null);
        Assert.Equal(runs, taken is { Unguarded: true });
        Assert.Equal(runs, problem is not null);
    }

    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true })!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {err}");
    }

    public void Dispose()
    {
        if (_mounted)
        {
            Run("umount", "-l", Mount);
        }
        _folder.Dispose();
    }
}

/// <summary>
/// A test that mounts a small file system of its own: it runs as root on Linux with the right to
/// mount (as CI does) and is skipped elsewhere with the reason.
/// </summary>
public sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !CanMount())
        {
            Skip = "Needs root on Linux with the right to mount (CAP_SYS_ADMIN), to make read-only media.";
        }
    }

    // CAP_SYS_ADMIN (bit 21) in the effective set of this process.
    private static bool CanMount()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
            return line is not null && (Convert.ToUInt64(line["CapEff:".Length..].Trim(), 16) & (1UL << 21)) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
