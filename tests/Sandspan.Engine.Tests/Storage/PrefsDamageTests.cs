using System.Diagnostics;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Storage;

/// <summary>Damaged, unreadable and unwritable preference files: what can be read is kept, nothing crashes.</summary>
public sealed class PrefsDamageTests : IDisposable
{
    // Bounds that only end a test gone wrong (a write that never ends); no loaded machine comes near them.
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(120);

    private readonly string _data = TestHosts.NewDataFolder();

    private string PrefsPath => Path.Combine(_data, "prefs.json");

    [Theory]
    [InlineData("""{"int":{"Coins":5,"Coins":7,"HighScore":300,"Level":3},"string":{"Consent":"yes"}}""", "Coins", 7)]
    [InlineData("""{"int":{"Coins":"abc","HighScore":300,"Level":3},"string":{"Consent":"yes"}}""", "Coins", -1)]
    [InlineData("""{"int":{"Coins":40,"HighScore":300,"Level":1e14},"string":{"Consent":"yes"}}""", "Level", -1)]
    [InlineData("""{"string":{"Consent":"yes"},"int":{"HighScore":300,"Level":3,"Coins":4""", "Coins", -1)]
    public void A_damaged_value_takes_its_default_and_every_other_key_is_kept(string content, string damagedKey, int damagedValue)
    {
        File.WriteAllText(PrefsPath, content);
        using var h = TestHosts.Headless(_data);

        Assert.Equal(300, Prefs.GetInt("HighScore"));
        Assert.Equal("yes", Prefs.GetString("Consent"));
        Assert.Equal(damagedValue, Prefs.GetInt(damagedKey, -1));
        var warning = Assert.Single(h.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("prefs.json", StringComparison.Ordinal));
        Assert.Contains(damagedKey, warning.Message);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".damaged"));
    }

    [Fact]
    public void A_section_of_the_wrong_type_is_set_aside_and_named_not_overwritten_silently()
    {
        const string Content = """{"int":[1,2,3],"float":{"Volume":0.5}}""";
        File.WriteAllText(PrefsPath, Content);
        using var h = TestHosts.Headless(_data);

        Assert.Equal(0.5f, Prefs.GetFloat("Volume"));
        Assert.True(h.Host.Log.Contains("\"int\""));
        Assert.Equal(Content, File.ReadAllText(PrefsPath + ".damaged"));
    }

    [Fact]
    public void An_unreadable_file_and_an_unwritable_set_aside_do_not_crash_the_start()
    {
        // A folder in place of the file cannot be read; one in place of the set-aside cannot be written.
        Directory.CreateDirectory(PrefsPath);
        Directory.CreateDirectory(PrefsPath + ".damaged");
        using var h = TestHosts.Headless(_data);

        Prefs.SetInt("Coins", 3);
        Assert.Equal(3, Prefs.GetInt("Coins"));
        Assert.True(h.Host.Log.Contains("cannot be read"));
    }

    [Fact]
    public void A_file_of_many_megabytes_is_refused_with_a_log_line()
    {
        File.WriteAllText(PrefsPath, "{\"string\":{\"Big\":\"" + new string('x', PrefsStore.MaxFileBytes) + "\"},\"int\":{\"Coins\":4}}");
        using var h = TestHosts.Headless(_data);

        Assert.False(Prefs.HasKey("Big"));
        Assert.True(h.Host.Log.Contains("larger than"));
        Assert.True(File.Exists(PrefsPath + ".damaged"));
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_is_skipped_and_the_file_read_whole()
    {
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. """{"int":{"Coins":100,"HighScore":45142}}"""u8.ToArray()]);
        using var h = TestHosts.Headless(_data);

        Assert.Equal(100, Prefs.GetInt("Coins"));
        Assert.Equal(45142, Prefs.GetInt("HighScore"));
        Assert.Equal(0, h.Host.Log.WarningCount);
        Assert.Empty(SetAsideCopies.Of(PrefsPath));
    }

    [Fact]
    public void A_file_that_may_not_be_read_is_no_damage_the_run_plays_in_memory_and_never_writes_over_it()
    {
        if (!MakeUnreadable(PrefsPath))
        {
            return;
        }
        var before = FileKinds.OfEntry(PrefsPath);
        using (var h = TestHosts.Headless(_data))
        {
            Assert.True(h.Host.Prefs.IsInMemoryOnly);
            Prefs.SetInt("Coins", 50);
            h.StepSeconds(2);
            Assert.True(h.Host.Prefs.WaitIdle(WriteWait));
            Assert.Equal(50, Prefs.GetInt("Coins"));
            Assert.Equal(0, h.Host.Prefs.WriteCount + h.Host.Prefs.FailedWriteCount);
            Assert.Single(h.Host.Log.Entries, e => e.Message.Contains("may not be read", StringComparison.Ordinal));
        }
        // The quit wrote nothing either: the player's file is as it was, with nothing beside it.
        Assert.Equal(before, FileKinds.OfEntry(PrefsPath));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task A_fifo_or_a_folder_named_prefs_json_is_left_alone_and_the_start_does_not_wait_on_it(string what)
    {
        if (!SpecialFiles.Supported)
        {
            return;
        }
        if (what == "fifo")
        {
            SpecialFiles.MakeFifo(PrefsPath);
        }
        else
        {
            Directory.CreateDirectory(PrefsPath);
        }
        var kind = FileKinds.OfEntry(PrefsPath);

        // Started off the test thread, so a start that blocks on the FIFO fails the test instead of hanging it.
        var started = await Task.Run(() =>
        {
            using var h = TestHosts.Headless(_data);
            Prefs.SetInt("Coins", 3);
            h.Step(30);
            return (Coins: Prefs.GetInt("Coins"), Lines: h.Host.Log.CountOf("prefs.json cannot be read: it is "), h.Host.Prefs.IsInMemoryOnly);
        }).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal((3, 1, true), started);
        Assert.Equal(kind, FileKinds.OfEntry(PrefsPath));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_data).Select(Path.GetFileName));
    }

    [Fact]
    public void Each_damage_keeps_its_own_copy_of_the_original_and_only_the_last_few_are_kept()
    {
        for (var i = 1; i <= SetAsideCopies.Kept + 2; i++)
        {
            File.WriteAllText(PrefsPath, "{\"int\":{\"Coins\":" + i + ",\"Level\":\"x\"}}");
            using var h = TestHosts.Headless(_data);
            Assert.Equal(i, Prefs.GetInt("Coins"));
        }

        var copies = SetAsideCopies.Of(PrefsPath);
        Assert.Equal(SetAsideCopies.Kept, copies.Count);
        // The newest copies are the ones kept, each with the file as it was at its own start.
        Assert.Equal(Enumerable.Range(3, SetAsideCopies.Kept).Select(i => "{\"int\":{\"Coins\":" + i + ",\"Level\":\"x\"}}"), copies.Select(File.ReadAllText));
        Assert.EndsWith(".damaged.7", copies[^1], StringComparison.Ordinal);
    }

    /// <summary>Leaves a whole file at <paramref name="path"/> that this process may not read; false where none can be made.</summary>
    private static bool MakeUnreadable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        if (Environment.UserName != "root")
        {
            File.WriteAllText(path, """{"int":{"Coins":100}}""");
            File.SetUnixFileMode(path, UnixFileMode.None);
            return true;
        }
        // Root reads any mode; a kernel setting that is write-only refuses even root.
        const string WriteOnly = "/proc/sys/vm/drop_caches";
        if (!File.Exists(WriteOnly))
        {
            return false;
        }
        File.CreateSymbolicLink(path, WriteOnly);
        return true;
    }

    [Fact]
    public void Values_changed_every_frame_are_written_a_few_times_a_second()
    {
        using var h = TestHosts.Headless(_data);
        for (var i = 0; i < 120; i++)
        {
            Prefs.SetInt("Score", i);
            h.Step();
            Assert.True(h.Host.Prefs.WaitIdle(WriteWait));
        }
        // Two seconds of frames.
        Assert.InRange(h.Host.Prefs.WriteCount, 2, 10);
        h.Step(30);
        Assert.True(h.Host.Prefs.WaitIdle(WriteWait));
        Assert.Contains("\"Score\": 119", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public async Task A_slow_write_does_not_hold_up_the_frame()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var h = TestHosts.Headless(_data);
        h.Step(30);
        Assert.True(h.Host.Prefs.WaitIdle(WriteWait));
        // A named pipe in place of the temporary file: the write blocks until someone reads it.
        var fifo = PrefsPath + ".tmp";
        using (var mk = Process.Start("mkfifo", fifo))
        {
            Assert.True(mk.WaitForExit(5000) && mk.ExitCode == 0);
        }
        Prefs.SetInt("Coins", 9);
        // Nothing reads the pipe until the frame has ended, so a frame that waited for the write never ends.
        var frame = Task.Run(() => h.Step());
        var frameDone = await Task.WhenAny(frame, Task.Delay(WriteWait)) == frame;
        var written = ReadFifo(fifo);
        await frame.WaitAsync(WriteWait);
        Assert.True(h.Host.Prefs.WaitIdle(WriteWait));
        // A pipe cannot be flushed to disk, so it may still be there; the quit's write must not meet it.
        File.Delete(fifo);
        Assert.True(frameDone, "the frame waited for the write");
        Assert.True(written.Contains("\"Coins\": 9", StringComparison.Ordinal), string.Join("\n", h.Host.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void An_unwritable_folder_is_reported_once_retried_with_growing_delays_and_its_recovery_said_once()
    {
        using var h = TestHosts.Headless(_data);
        h.Step();
        // A folder in place of the temporary file makes every write fail, as a read-only folder does.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        for (var i = 0; i < 1200; i++)
        {
            Prefs.SetInt("Coins", i);
            h.Step();
            Assert.True(h.Host.Prefs.WaitIdle(WriteWait));
        }
        Assert.Single(h.Host.Log.Entries, e => e.Message.Contains("cannot write", StringComparison.Ordinal));
        // 20 s of frames: a growing delay tries a handful of times, not once per frame.
        Assert.InRange(h.Host.Prefs.FailedWriteCount, 3, 8);
        Assert.Equal(1199, Prefs.GetInt("Coins"));

        Directory.Delete(PrefsPath + ".tmp");
        h.StepSeconds(70);
        Assert.True(h.Host.Prefs.WaitIdle(WriteWait));
        Assert.Single(h.Host.Log.Entries, e => e.Message.Contains("can be written again", StringComparison.Ordinal));
        Assert.Contains("\"Coins\": 1199", File.ReadAllText(PrefsPath));
    }

    // Read by another program, which takes no file lock, as a slow disk would simply be slow.
    private static string ReadFifo(string path)
    {
        using var cat = Process.Start(new ProcessStartInfo("cat", path) { RedirectStandardOutput = true })!;
        var text = cat.StandardOutput.ReadToEnd();
        Assert.True(cat.WaitForExit((int)WriteWait.TotalMilliseconds));
        return text;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
