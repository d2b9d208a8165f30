using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Replay;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Blocks;
using Sandspan.Game.Outside;
using Sandspan.Game.Records;

namespace Sandspan.Game.Replays;

/// <summary>
/// Records every game of the game scene so it can be watched again. A recording begins when the
/// game scene is built (the random source reseeded, the preferences and the host's clock and input
/// taken as they are then) and holds the whole visit of the scene: a game is the span from its
/// start to its game over or restart, and its file holds the frames before it too, which a replay
/// catches up unseen. A game resumed after a quit is thus watched from the saved board it resumed
/// from, and so is one taken up again on a later visit of the scene in the same run (after the
/// sandbox). In a replaying host the same object follows the game against its record.
/// </summary>
public sealed partial class GameReplays : IGameEndListener
{
    public const string FolderName = "replays";

    /// <summary>Games whose replays are kept besides those of the ten best.</summary>
    public const int KeepLast = 100;

    public const int KeepBest = 10;

    private const int TodayAsk = 2;

    private readonly GameHost _host;
    private readonly OutsideLink _link;
    private readonly FrameRecorder? _recorder;
    private readonly ReplayFile? _playing;
    private readonly List<ReplayCheckpoint> _checkpoints = new();
    private FrameLog? _log;
    private PrefsValues? _prefs;
    private int _seed;
    private bool _uiFirst;
    private bool _sceneBuilt;
    private int _gameStart;
    private string _daily = string.Empty;
    private string? _nextDaily;
    private int _saved;

    private GameReplays(GameHost host, string version, ReplayFile? playing)
    {
        _host = host;
        Version = version;
        _playing = playing;
        _link = playing is null ? OutsideLink.Install(host) : OutsideLink.InstallReplay(host, playing.Events);
        _recorder = playing is null ? FrameRecorder.Of(host) : null;
        host.AddFrameHook(FramePhase.FrameStart, OnFrameStart);
        if (playing is null)
        {
            // Nothing lost on quit: the replays handed over are written before the program ends.
            host.AddQuitHook(() =>
            {
                if (!WaitForWrites(QuitWait))
                {
                    host.Log.Write(LogLevel.Warning, $"Replay: replays were still being written after {QuitWait.TotalSeconds:0} s at the quit; the last may be missing.");
                }
            });
        }
        HostLocal<GameReplays>.Set(host, this);
        HostLocal<IGameEndListener>.Set(host, this);
    }

    /// <summary>The build's version, written into every replay; a replay of another is refused.</summary>
    public string Version { get; }

    public string Folder => Path.Combine(_host.DataPath, FolderName);

    /// <summary>True in a host that replays a record.</summary>
    public bool Replaying => _playing is not null;

    /// <summary>The wall clock the day of the daily game is read from (UTC); a test sets its own day.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The frames of the game scene's visit recorded so far; null when nothing is being recorded.</summary>
    public FrameLog? Recording => _log;

    /// <summary>In a replay: the game watched has ended, and what it came to.</summary>
    public ReplayCheckpoint? Ended { get; private set; }

    /// <summary>In a replay: the first checkpoint it missed, or another way it went off its record; null while it follows.</summary>
    public string? Divergence => _mismatch ?? _link.Divergence;

    private string? _mismatch;

    public static GameReplays? Of(GameHost host) => HostLocal<GameReplays>.Get(host);

    /// <summary>Records the games of this host from now on.</summary>
    public static GameReplays Install(GameHost host, string version) => Of(host) ?? new GameReplays(host, version, null);

    /// <summary>A replaying host's follower of <paramref name="file"/>.</summary>
    internal static GameReplays InstallReplay(GameHost host, ReplayFile file) => new(host, file.Version, file);

    /// <summary>Called as the game scene is built: a recording begins (or, replaying, the recorded seed is taken).</summary>
    public static void OnGameSceneBuilding()
    {
        if (GameHost.Current is { } host && Of(host) is { } replays)
        {
            replays.BeginSession();
        }
    }

    /// <summary>The UTC day as the game reads it for the daily game, through the record.</summary>
    public static DateOnly Today(GameHost host)
    {
        var live = DayNumber(DailyChallenge.Today(Of(host)?.UtcNow() ?? DateTime.UtcNow));
        var number = OutsideLink.Current is { } link ? link.Ask(TodayAsk, () => live) : live;
        return DateOnly.FromDayNumber((int)Math.Clamp(number, 0, DateOnly.MaxValue.DayNumber));
    }

    private static long DayNumber(DateOnly d) => d.DayNumber;

    /// <summary>The game that begins next is the daily game of <paramref name="day"/>.</summary>
    public void NoteDaily(DateOnly day) => _nextDaily = GameRecord.FormatDay(day);

    private void BeginSession()
    {
        // A replay plays one visit. Live, each visit (back from the sandbox, say) is a recording
        // of its own, from the saved game it takes up, as after a quit.
        if (_sceneBuilt && Replaying)
        {
            return;
        }
        _sceneBuilt = true;
        // Background work is waited for at the frame it is polled, so the game does not depend on thread timing.
        _host.DeterministicJobPolling = true;
        _seed = _playing?.Seed ?? _host.Random.Range(int.MinValue, int.MaxValue);
        _host.Random.InitState(_seed);
        PieceRandom.Seed(_host, _seed ^ 0x51ECE5);
        _gameStart = 0;
        _checkpoints.Clear();
        if (Replaying)
        {
            return;
        }
        _uiFirst = HostLocal<UiEventSystem>.Get(_host) is not null;
        _prefs = _host.Prefs.Values();
        // A daily game resumed after a quit is still that day's.
        _daily = DailyChallenge.DayOfGameInProgress();
        _log = _recorder!.Begin();
        _link.BeginRecording();
    }

    private void OnFrameStart()
    {
        if (_log is not null && (_log.IsFull || _link.Events.Count >= ReplayFile.MaxEvents - ReplayFile.EventsMargin))
        {
            // A file of more would be refused: the recording ends here, with the games already saved.
            _host.Log.Write(LogLevel.Warning, $"Replay: this visit of the game scene has been recorded for {_log.FrameCount} frames ({_log.RecordedBytes / 1024} KB), as long as a replay may be; its games from now on are not recorded.");
            _recorder!.Stop();
            _link.StopRecording();
            _log = null;
        }
        var completed = _link.Frame - 1;
        if (!_sceneBuilt || completed <= 0 || completed % ReplayFile.CheckpointFrames != 0 || (!Replaying && _log is null))
        {
            return;
        }
        var now = BoardDigest.Now(completed);
        if (!Replaying)
        {
            _checkpoints.Add(now);
            return;
        }
        if (_mismatch is null && _playing!.Checkpoints.FirstOrDefault(c => c.Frame == completed) is { Frame: > 0 } expected && expected != now)
        {
            _mismatch = $"after frame {completed} the record has score {expected.Score}, level {expected.Level}, board {expected.Board:x16}; the replay has {now.Score}, {now.Level}, {now.Board:x16}";
            Log.Warning("Replay: the game went off its record: " + _mismatch + ".");
        }
    }

    /// <summary>
    /// A game ends (game over or restart). Live, its replay is written and the record given its
    /// file name and daily mark; the next game starts after this frame. Returns the record to keep.
    /// </summary>
    public GameRecord? GameEnded(GameRecord? record)
    {
        var start = _gameStart;
        var daily = _daily;
        _gameStart = _link.Frame;
        _daily = _nextDaily ?? string.Empty;
        _nextDaily = null;
        if (Replaying)
        {
            if (record is not null && start >= _playing!.StartFrame && Ended is null)
            {
                Ended = BoardDigest.Now(_link.Frame);
            }
            return record;
        }
        if (record is null)
        {
            return null;
        }
        var counted = DailyChallenge.TakeFinished();
        record = record with { Daily = counted };
        if (_log is null || _prefs is null)
        {
            return record;
        }
        return record with { Replay = Save(_log, record, start, daily) };
    }
}
