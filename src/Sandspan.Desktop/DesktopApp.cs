using System.Diagnostics;
using Sandspan.Engine.Storage;
using Sandspan.Desktop.Audio;
using Sandspan.Desktop.CommandLine;
using Sandspan.Desktop.Platform;
using Sandspan.Desktop.Rendering;
using Sandspan.Engine.Audio;
using Sandspan.Engine.Core;
using Sandspan.Engine.Diagnostics;
using Sandspan.Engine.Hosting;
using Sandspan.Game.Board;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;
using Sandspan.Game.Autoplay;
using Sandspan.Engine.Replay;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using Sandspan.Game.Scenes;
using Sandspan.Services.Device;

namespace Sandspan.Desktop;

/// <summary>One run of the game from a parsed command line, in the window or headless.</summary>
public sealed class DesktopApp
{
    public const string Title = "Sandspan";

    /// <summary>Longest wait of a headless frame for the service tasks still on their way.</summary>
    public static readonly TimeSpan ServiceTaskWait = TimeSpan.FromSeconds(10);

    private readonly CommandLineOptions _options;
    private readonly TextWriter _err;
    private QuitSignals? _signals;
    private double _heapFloor;

    public DesktopApp(CommandLineOptions options, TextWriter? err = null)
    {
        _options = options;
        _err = err ?? Console.Error;
    }

    /// <summary>Scenes to register besides the game's own (tests add theirs).</summary>
    public Action<GameHost>? ExtraScenes { get; init; }

    /// <summary>Called after every frame with the host and the frame number (tests look at it).</summary>
    public Action<GameHost, int>? AfterFrame { get; init; }

    /// <summary>The last frame captured in window runs: bottom-up RGBA and its size.</summary>
    public (Engine.Mathematics.Rgba32[] Pixels, int Width, int Height)? LastCapture { get; private set; }

    public int Run()
    {
        // Without a display the window library would crash the process: say why, once, and stop.
        if (!_options.Headless && DisplayCheck.FindProblem() is { } problem)
        {
            _err.WriteLine(DisplayCheck.Message(problem));
            return 1;
        }
        try
        {
            return RunOnDisplay();
        }
        finally
        {
            // On every way out, also those before the window opens.
            DisplayCheck.Release();
        }
    }

    private int RunOnDisplay()
    {
        // From the first moment: a log-out or a closed terminal during the start still quits the orderly way.
        using var signals = QuitSignals.Listen();
        _signals = signals;
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(_options.DataDir ?? DataFolder.Default());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.WriteLine($"Sandspan: the data folder cannot be used: {e.Message}");
            return 1;
        }
        // Before the log is opened, so a second game does not rotate the first one's log away.
        using var folderLock = DataFolderLock.TryTake(dataDir, out var lockProblem);
        if (folderLock is null)
        {
            _err.WriteLine($"Sandspan: the game is already running with the data folder {dataDir}. Close it first, or start this one with --data-dir and another folder.");
            return 1;
        }
        using var logFile = new LogFile(dataDir, _err) { IncludeDebug = _options.DebugLog };
        // The window works in a folder of its own (see PrivateWorkingDirectory); the paths given stay where they were meant.
        _options.ScreenshotPath = FullPath(_options.ScreenshotPath);
        _options.StatsPath = FullPath(_options.StatsPath);
        _options.AudioOutPath = FullPath(_options.AudioOutPath);
        // The first line of every log names the build, for bug reports.
        logFile.Write(new LogEntry(LogLevel.Info, $"{Title} {ProgramVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}", 0));
        if (lockProblem is not null)
        {
            logFile.Write(new LogEntry(LogLevel.Warning, $"Sandspan: the data folder cannot be locked ({lockProblem}); a second game on it would not be noticed.", 0));
        }
        if (_options.ReplayPath is { } replay)
        {
            return RunReplay(replay, logFile);
        }
        var seed = _options.Seed ?? Random.Shared.Next();
        var hostOptions = new HostOptions
        {
            // Whole microseconds: a recorded frame then takes a few bytes and replays to the same reading.
            Clock = _options.Headless ? new ManualClock() : new MicrosecondClock(new RealClock()),
            DataPath = dataDir,
            ScreenWidth = _options.Width,
            ScreenHeight = _options.Height,
            Seed = seed,
            Headless = _options.Headless,
            UrlOpener = _options.Headless ? null : UrlOpener.Open,
        };
        return _options.Headless ? RunHeadless(hostOptions, logFile, seed) : RunWindow(hostOptions, logFile, seed);
    }

    /// <summary>
    /// Whether the run is to end: a signal or a closed window asks the host to quit, as
    /// <c>Application.Quit()</c> does. The quit itself is the host's (<see cref="GameHost.Shutdown"/>),
    /// the same for every way out.
    /// </summary>
    private bool QuitAsked(GameHost host, RaylibWindow? window = null)
    {
        if (_signals?.Reason is { } signal)
        {
            host.RequestQuit(signal);
        }
        if (window is { CloseRequested: true })
        {
            host.RequestQuit("the window was closed");
        }
        return host.QuitRequested;
    }

    private static void QuitAfterLastFrame(GameHost host, int frames)
    {
        if (!host.QuitRequested)
        {
            host.RequestQuit($"the {frames} frames asked for have run");
        }
        host.Shutdown();
    }

    private int RunHeadless(HostOptions hostOptions, LogFile logFile, int seed)
    {
        var headless = new HeadlessHost(hostOptions);
        var host = headless.Host;
        host.Log.AddSink(logFile.Write);
        using var mixdown = StartMixdown(host);
        if (mixdown is null)
        {
            AudioSystem.Of(host).ReportSilent("headless run");
        }
        else
        {
            AudioSystem.Of(host).Backend = mixdown;
        }
        if (!Prepare(host, seed, out var start))
        {
            headless.Dispose();
            return 2;
        }
        host.Scenes.LoadNow(start);
        var stats = RunStats.Of(host);
        var frames = _options.Frames ?? int.MaxValue;
        var lateTaskNoted = false;
        for (var i = 0; i < frames && !QuitAsked(host); i++)
        {
            // Service results come back on worker tasks; waiting for them keeps a seeded run repeatable.
            if (HostLocal<DispatchQueue>.Get(host) is { } queue && !queue.WaitForPendingTasks(ServiceTaskWait) && !lateTaskNoted)
            {
                lateTaskNoted = true;
                host.Log.Write(LogLevel.Warning, $"Sandspan: a service task took longer than {ServiceTaskWait.TotalSeconds:0} s; this run may not repeat exactly.");
            }
            var t0 = Stopwatch.GetTimestamp();
            headless.Step();
            stats.RecordFrame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            SampleHeap(host, stats, i + 1, frames);
            AfterFrame?.Invoke(host, i + 1);
        }
        QuitAfterLastFrame(host, frames);
        return Finish(host, stats, capture: null);
    }

    private int RunWindow(HostOptions hostOptions, LogFile logFile, int seed)
    {
        var host = new GameHost(hostOptions);
        host.Log.AddSink(logFile.Write);
        if (!Prepare(host, seed, out var start))
        {
            host.Dispose();
            return 2;
        }
        // raylib takes the folder its own screenshots go to when the window opens.
        using var workingDirectory = PrivateWorkingDirectory.Enter(host.DataPath);
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(host, _options.Width, _options.Height, Title, host.DataPath, restore: !_options.SizeGiven);
        }
        catch (Exception e)
        {
            host.Log.Write(LogLevel.Error, $"Sandspan: {e.Message}");
            host.Dispose();
            return 1;
        }
        using (window)
        {
            using var renderer = new RaylibRenderer();
            host.Renderer = renderer;
            PictureService.Install(host, new RaylibWindowCapture(host, renderer), PicturesFolder.Resolve(host.DataPath));
            var lastFrameMs = 0.0;
            renderer.Overlay = () => HostLocal<DesktopKeys>.Get(host) is { OverlayVisible: true } ? DebugFigures.Compose(host, lastFrameMs) : null;
            using var mixdown = StartMixdown(host);
            using var audio = RaylibAudio.TryStart(host, TimeSpan.FromSeconds(3), writingToFile: mixdown is not null);
            if (mixdown is not null)
            {
                // The file hears what the speakers hear, with or without a device.
                AudioSystem.Of(host).Backend = audio is null ? mixdown : new AudioBackendPair(audio, mixdown);
            }
            host.Scenes.LoadNow(start);
            var stats = RunStats.Of(host);
            var frames = 0;
            var limit = _options.Frames ?? int.MaxValue;
            while (frames < limit && !QuitAsked(host, window))
            {
                window.Pump();
                if (window.Paused)
                {
                    RaylibWindow.Idle();
                    continue;
                }
                if (_options.ScreenshotPath is not null && frames == limit - 1)
                {
                    renderer.CaptureNextFrame = true;
                }
                var t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                lastFrameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                stats.RecordFrame(lastFrameMs);
                frames++;
                SampleHeap(host, stats, frames, limit);
                WaitForNextFrame(t0, window.FrameSeconds);
                AfterFrame?.Invoke(host, frames);
                if (WatchRequest.Take(host) is { } watch && ReplayWatch.Load(watch, host.Log, out _) is { } file && !ReplayWatch.Play(file, window, renderer, host, () => QuitAsked(host, window)))
                {
                    break;
                }
            }
            // Pause and quit callbacks, preferences written (already done when the quit came within a frame).
            QuitAfterLastFrame(host, frames);
            // Back in the starting folder before the screenshot and the stats are written.
            workingDirectory.Dispose();
            var capture = renderer.CapturedPixels is { } px ? (px, renderer.CapturedWidth, renderer.CapturedHeight) : ((Engine.Mathematics.Rgba32[], int, int)?)null;
            LastCapture = capture;
            host.Renderer = null;
            return Finish(host, stats, capture);
        }
    }

    /// <summary>
    /// --replay: headless, the game is played through and its end compared with the record (exit 0
    /// when score, level and board match, 1 when not or when the file is refused); in the window
    /// it is watched.
    /// </summary>
    private int RunReplay(string path, LogFile logFile)
    {
        var log = new Log();
        log.AddSink(logFile.Write);
        var full = Path.GetFullPath(path);
        var file = ReplayWatch.Load(full, log, out var refused);
        if (file is null)
        {
            _err.WriteLine($"Sandspan: the replay {full} cannot be played: {refused}.");
            return 1;
        }
        if (_options.Headless)
        {
            using var run = ReplayRun.Start(file, h => h.Log.AddSink(logFile.Write));
            while (run.Step())
            {
            }
            var matches = run.MatchesRecord(out var why);
            var end = run.Ended ?? BoardDigestNow(run);
            Console.Out.WriteLine($"score {end.Score} level {end.Level} board {end.Board:x16}");
            Console.Out.WriteLine(matches ? "The replay matches its record." : $"The replay does not match its record: {why}.");
            return matches ? 0 : 1;
        }
        using var viewer = new GameHost(new HostOptions { Clock = new RealClock(), Headless = false, ScreenWidth = _options.Width, ScreenHeight = _options.Height });
        using var workingDirectory = PrivateWorkingDirectory.Enter(viewer.DataPath);
        using var window = new RaylibWindow(viewer, _options.Width, _options.Height, Title + " replay", null, restore: false);
        using var renderer = new RaylibRenderer();
        ReplayWatch.Play(file, window, renderer, viewer, () => _signals?.Reason is not null || window.CloseRequested);
        return 0;
    }

    private static ReplayCheckpoint BoardDigestNow(ReplayRun run)
    {
        run.Host.Enter();
        return BoardDigest.Now(run.Frame);
    }

    /// <summary>The WAV output asked for with --audio-out; null when none was asked for or it cannot be opened.</summary>
    private AudioMixdown? StartMixdown(GameHost host)
    {
        if (_options.AudioOutPath is not { } path)
        {
            return null;
        }
        try
        {
            var mixdown = AudioMixdown.ToFile(path);
            host.Log.Write(LogLevel.Info, $"Audio: mixing the game's sound into {Path.GetFullPath(path)} ({AudioMixdown.SampleRate} Hz, 16-bit stereo).");
            return mixdown;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Log.Write(LogLevel.Error, $"Audio: the sound cannot be written to {path}: {e.Message}");
            return null;
        }
    }

    private static string? FullPath(string? path)
    {
        try
        {
            return path is null ? null : Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Reported where the path is used.
            return path;
        }
    }

    /// <summary>Sleeps out the rest of the frame's time slot (the last millisecond or two spun, sleeps overshoot).</summary>
    private static void WaitForNextFrame(long frameStart, double frameSeconds)
    {
        if (frameSeconds <= 0)
        {
            return;
        }
        while (true)
        {
            var left = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0)
            {
                return;
            }
            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            }
            else
            {
                Thread.SpinWait(200);
            }
        }
    }

    /// <summary>Heap samples taken before each of the two points; the smallest is the figure.</summary>
    private const int HeapSamples = 10;

    /// <summary>
    /// Live managed memory after a full collection and the number of live game objects, half-way
    /// through a run of known length and at its end, so a long run can show whether either keeps
    /// growing. The heap figure is the least of ten samples spread over the quarter of the run
    /// before each point: what the board and the pooled buffers of the worker threads hold at one
    /// instant swings by megabytes, while a leak raises every sample.
    /// </summary>
    private void SampleHeap(GameHost host, RunStats stats, int frame, int limit)
    {
        if (limit == int.MaxValue)
        {
            return;
        }
        foreach (var (point, when) in new[] { (limit / 2, "Halfway"), (limit, "AtEnd") })
        {
            var spacing = Math.Max(1, limit / (4 * HeapSamples));
            var before = point - frame;
            if (before < 0 || before % spacing != 0 || before / spacing >= HeapSamples)
            {
                continue;
            }
            var mb = Math.Round(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), 2);
            if (before == (HeapSamples - 1) * spacing || mb < _heapFloor)
            {
                _heapFloor = mb;
            }
            if (before == 0)
            {
                stats.SetFigure("managedHeapMb" + when, _heapFloor);
                stats.SetFigure("liveObjects" + when, host.Objects.Count);
                stats.SetFigure("wakeUpQueue" + when, DevaZare.Instance?.SandWorld?.PixelWorld?.QueuedWakeUps ?? 0);
            }
        }
    }

    /// <summary>Registers the scenes and picks the first; false (after a message) when the named scene does not exist.</summary>
    private bool Prepare(GameHost host, int seed, out int start)
    {
        GameScenes.Register(host);
        ExtraScenes?.Invoke(host);
        GameFigures.Attach(host);
        DesktopKeys.Install(host);
        GameReplays.Install(host, ProgramVersion.Text);
        // The records file is read on a worker from now on, so the game scene finds it read.
        GameRecordStore.Of(host);
        if (_options.Autoplay)
        {
            Autoplayer.Attach(host, _options.AutoplayKeys ? AutoplayInput.Keys : AutoplayInput.Pointer);
        }
        host.Log.Write(LogLevel.Info, $"Sandspan starting: data in {host.DataPath}, seed {seed} (repeat a run with --seed {seed}).");
        start = GameScenes.SplashIndex;
        if (_options.Scene is null)
        {
            return true;
        }
        start = host.Scenes.IndexOf(_options.Scene);
        if (start >= 0)
        {
            return true;
        }
        _err.WriteLine($"Sandspan: there is no scene named '{_options.Scene}'. Scenes: {string.Join(", ", host.Scenes.SceneNames)}.");
        return false;
    }

    private int Finish(GameHost host, RunStats stats, (Engine.Mathematics.Rgba32[] Pixels, int Width, int Height)? capture)
    {
        var code = 0;
        if (_options.ScreenshotPath is { } shot)
        {
            if (capture is { } c)
            {
                code |= TryWrite(shot, () => Texture2D.EncodePng(c.Pixels, c.Width, c.Height), "screenshot");
            }
            else
            {
                _err.WriteLine($"Sandspan: no screenshot was written to {shot}: the run ended before its last frame.");
                code = 1;
            }
        }
        if (_options.StatsPath is { } statsPath)
        {
            try
            {
                // A path the player named: "/dev/stdout", a FIFO or a device is written as it is, not replaced.
                AtomicFile.WriteAllText(statsPath, stats.ToJson(host), createFolder: true, NonFileTarget.WriteInPlace);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _err.WriteLine($"Sandspan: the stats could not be written to {statsPath}: {e.Message}");
                code = 1;
            }
        }
        return code;
    }

    private int TryWrite(string path, Func<byte[]> bytes, string what)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes(), createFolder: true);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.WriteLine($"Sandspan: the {what} could not be written to {path}: {e.Message}");
            return 1;
        }
    }
}
