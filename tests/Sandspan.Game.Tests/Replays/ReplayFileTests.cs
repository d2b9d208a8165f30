/*
 * Checks how a replay is stored: that one written out reads back the same, that a frame log can be
 * written on another thread while recording goes on, and that unusable files are refused with
 * ReplayFormatException. Small makes a short recording for the round-trip and bad-file tests,
 * which pass it through a memory stream or a file in a fresh folder. The snapshot test records a
 * longer log of its own.
 */
using Sandspan.Engine.Replay;
using Sandspan.Engine.Storage;
using Sandspan.Game.Outside;
using Sandspan.Game.Replays;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Replays;

public sealed class ReplayFileTests
{
    /// <summary>
    /// The frames come from a real headless run, and FrameCount is taken from that log so the two
    /// agree. Version has to equal the one callers pass when loading, or the load is refused.
    /// </summary>
    private static ReplayFile Small()
    {
        using var headless = TestHosts.Headless();
        var log = FrameRecorder.Of(headless.Host).Begin();
        headless.Click(new Vec2(100, 200));
        headless.Step(20);
        return new ReplayFile
        {
            Version = "1.0",
            Seed = 5,
            StartFrame = 0,
            Score = 10,
            Level = 1,
            Board = 42,
            Prefs = new PrefsValues(new Dictionary<string, int> { ["Score"] = 10 }, new Dictionary<string, float>(), new Dictionary<string, string> { ["k"] = "v" }),
            Frames = log,
            FrameCount = log.FrameCount,
            Events = [new OutsideEvent(3, OutsideKind.Sample, 0, 1)],
            Checkpoints = [],
        };
    }

    [Fact]
    public void A_written_replay_reads_back_with_its_frames_events_and_preferences()
    {
        var file = Small();
        using var ms = new MemoryStream();
        file.Write(ms);
        // Writing leaves the stream at its end, so it is rewound before reading.
        ms.Position = 0;
        var back = ReplayFile.Read(ms, "1.0");
        Assert.Equal(file.FrameCount, back.FrameCount);
        Assert.Equal(file.Events, back.Events);
        Assert.Equal(10, back.Prefs.Ints["Score"]);
        Assert.Equal((10, 1, 42UL), (back.Score, back.Level, back.Board));
    }

    [Fact]
    public async Task A_recordings_snapshot_is_written_whole_on_another_thread_while_recording_goes_on_at_a_few_bytes_a_frame()
    {
        using var headless = TestHosts.Headless();
        var log = FrameRecorder.Of(headless.Host).Begin();
        headless.Step(600);
        // The limit is for the whole log: 600 frames may take 2400 bytes at most.
        Assert.True(log.RecordedBytes <= 600 * 4, $"600 frames without input take {log.RecordedBytes} bytes");
        headless.Drag(new Vec2(100, 200), new Vec2(300, 500));
        var snapshot = log.Snapshot();
        using var written = new MemoryStream();
        var writing = Task.Run(() => snapshot.Write(new BinaryWriter(written), snapshot.FrameCount));
        // Frames of input go on being recorded meanwhile, into the blocks the snapshot shares.
        for (var i = 0; i < 3000; i++)
        {
            headless.Click(new Vec2(i % 500, i % 900));
        }
        // The task owns the stream until here; a failure while writing also surfaces at this
        // await.
        await writing;
        Assert.True(log.FrameCount > snapshot.FrameCount + 3000);

        written.Position = 0;
        var back = FrameLog.Read(new BinaryReader(written));
        Assert.Equal(snapshot.FrameCount, back.FrameCount);
        // Read back and written again frame by frame, it is the same bytes.
        using var again = new MemoryStream();
        // Comparing bytes covers the whole log, where the frame count alone would miss a changed
        // input.
        back.Write(new BinaryWriter(again), back.FrameCount);
        Assert.Equal(written.ToArray(), again.ToArray());
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("truncated")]
    [InlineData("oversized")]
    [InlineData("wrongVersion")]
    [InlineData("notAReplay")]
    public void A_bad_replay_file_is_refused_with_a_reason_and_never_crashes(string fault)
    {
        using var folder = TestHosts.NewFolder();
        var path = Path.Combine(folder.Path, "game.sspr");
        Small().Save(path);
        var bytes = File.ReadAllBytes(path);
        switch (fault)
        {
            case "damaged":
                // Bytes 12, 15, 18 and so on are changed, the first 12 kept; XOR with a nonzero
                // value alters each byte it touches.
                for (var i = 12; i < bytes.Length; i += 3)
                {
                    bytes[i] ^= 0x5A;
                }
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "oversized":
                using (var fs = File.OpenWrite(path))
                {
                    // Growing the file keeps the valid replay at its front, and the length ends
                    // one byte over the limit.
                    fs.SetLength(ReplayFile.MaxFileBytes + 1);
                }
                break;
            case "notAReplay":
                File.WriteAllText(path, "{\"score\": 3}");
                break;
        }
        // Throws accepts this exact type only, so a stray I/O or parsing exception fails the test.
        // For wrongVersion the file is intact and just the requested version differs.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path, fault == "wrongVersion" ? "2.0" : "1.0"));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        if (fault == "wrongVersion")
        {
            Assert.Contains("version 1.0", e.Message);
        }
    }

    [Fact]
    public void A_fifo_in_place_of_a_replay_is_refused_at_once()
    {
        using var folder = TestHosts.NewFolder();
        var path = Path.Combine(folder.Path, "game.sspr");
        if (!SpecialFiles.Supported)
        {
            return;
        }
        SpecialFiles.MakeFifo(path);
        // Opening a fifo to read normally blocks until a writer comes, and none does here, so the
        // refusal must come without waiting for data.
        Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path, "1.0"));
    }
}
