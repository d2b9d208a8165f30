using Sandspan.Engine.Core;
using Sandspan.Engine.Replay;
using Sandspan.Engine.UI;
using Sandspan.Game.Replays;

namespace Sandspan.Game.Scenes;

/// <summary>
/// A recorded game played again in a host of its own: a scratch data folder holding the
/// preferences the game started from, a clock that reads what the record says, input only from
/// the record, and the ads' results from the record (no ad is shown, no network asked). Frames
/// before the game itself are caught up first; <see cref="Step"/> runs one recorded frame.
/// </summary>
public sealed class ReplayRun : IDisposable
{
    private readonly FramePlayer _player;
    private readonly GameReplays _follower;

    private ReplayRun(ReplayFile file, Action<GameHost>? prepare)
    {
        File = file;
        var start = file.Frames;
        Host = new GameHost(new HostOptions
        {
            Clock = new ReplayClock(),
            Seed = file.Seed,
            Headless = true,
        });
        Host.Enter();
        GameScenes.Register(Host);
        // The dispatcher of pointer events runs where it ran when the game was played.
        if (file.UiFirst)
        {
            UiEventSystem.Of(Host);
        }
        Host.Prefs.Replace(file.Prefs);
        _follower = GameReplays.InstallReplay(Host, file);
        ReplayCover.Install(Host);
        prepare?.Invoke(Host);
        _player = new FramePlayer(Host, start);
        Host.Scenes.LoadNow(GameScenes.GameIndex);
    }

    public ReplayFile File { get; }

    public GameHost Host { get; }

    /// <summary>Recorded frames played so far.</summary>
    public int Frame => _player.Played;

    /// <summary>True once the frames before the watched game have been caught up.</summary>
    public bool InGame => _player.Played >= File.StartFrame;

    /// <summary>The game has ended as recorded, or its frames have run out.</summary>
    public bool Finished => _follower.Ended is not null || _player.Played >= File.FrameCount || Host.HasQuit;

    /// <summary>What the game came to when it ended; null before.</summary>
    public ReplayCheckpoint? Ended => _follower.Ended;

    /// <summary>How the replay went off its record; null while it follows it.</summary>
    public string? Divergence => _follower.Divergence;

    /// <summary>Frames of the watched game, and how many of them have been played.</summary>
    public int GameFrames => File.FrameCount - File.StartFrame;

    public int GameFramesPlayed => Math.Max(0, _player.Played - File.StartFrame);

    /// <summary>Seconds the watched game lasted as it was played, by the recorded clock.</summary>
    public double GameSeconds => SecondsTo(File.FrameCount);

    /// <summary>Seconds of the watched game played back so far.</summary>
    public double GameSecondsPlayed => SecondsTo(Math.Clamp(_player.Played, File.StartFrame, File.FrameCount));

    /// <summary>Seconds into the watched game at which the next recorded frame began; past the end, its length.</summary>
    public double NextFrameSeconds => SecondsTo(Math.Clamp(_player.Played + 1, File.StartFrame, File.FrameCount));

    private double SecondsTo(int frames) =>
        frames <= File.StartFrame || File.FrameCount == 0 ? 0 : File.Frames.ClockAt(frames - 1) - File.Frames.ClockAt(Math.Min(File.StartFrame, File.FrameCount - 1));

    /// <summary>Starts a replay; <paramref name="prepare"/> sees the host before the game scene is built.</summary>
    public static ReplayRun Start(ReplayFile file, Action<GameHost>? prepare = null) => new(file, prepare);

    /// <summary>Runs one recorded frame; false when the game has ended.</summary>
    public bool Step()
    {
        if (Finished || _player.Played >= File.FrameCount)
        {
            return false;
        }
        return _player.Step();
    }

    /// <summary>Whether the end matches the record: score, level and board digest.</summary>
    public bool MatchesRecord(out string why)
    {
        if (Ended is not { } end)
        {
            why = $"the game did not end within its {File.FrameCount} recorded frames";
            return false;
        }
        if (end.Score != File.Score || end.Level != File.Level || end.Board != File.Board)
        {
            why = $"the record ends at score {File.Score}, level {File.Level}, board {File.Board:x16}; the replay at {end.Score}, {end.Level}, {end.Board:x16}";
            return false;
        }
        why = Divergence ?? string.Empty;
        return Divergence is null;
    }

    public void Dispose() => Host.Shutdown();
}
