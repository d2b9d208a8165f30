using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Diagnostics;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;

namespace Sandspan.Game.Records;

/// <summary>
/// Follows the game being played (spans, best combo, pieces, time on the play screen, revives)
/// and writes it to the records when it ends: at game over, or at a restart of a game that has
/// not ended yet. The game in progress is kept in the preferences, so a quit loses none of it:
/// with it, where the piece stream stood at the start of the tray on show, so a resumed game
/// deals that tray and the ones after it as it would have without the quit.
/// </summary>
public sealed class GameRecorder : Behaviour
{
    /// <summary>Preferences key of the game in progress.</summary>
    public const string CurrentGameKey = "RecordsCurrentGame";

    private InProgress _game = new();
    private double _piecesBaseline;
    private DevaZare? _board;
    private (int Seed, long Draws)? _piecesSaved;

    /// <summary>The play screen; time counts while it shows.</summary>
    public GameObject? gameplayPanel;

    /// <summary>The home panel; time does not count while it covers the play screen.</summary>
    public GameObject? mainMenuPanel;

    /// <summary>The recorder of the running game (one per host).</summary>
    public static GameRecorder? Instance => HostLocal<GameRecorder>.Get();

    /// <summary>The records of this host's data folder, opened on first use.</summary>
    public static GameRecordStore Store => GameRecordStore.Of(GameHost.Require());

    /// <summary>Pieces dropped in the game so far.</summary>
    public int PiecesDropped => _game.Pieces + (int)(RunStats.Get(PiecesFigure) - _piecesBaseline);

    // Every piece that lands counts itself in the run's figures; a game takes its share of that count.
    private const string PiecesFigure = "piecesDropped";

    protected override void Awake()
    {
        HostLocal<GameRecorder>.Set(this);
        _game = Load() ?? new InProgress { BestBefore = Math.Max(InGameMenu.GetHighScore(), Store.BestScore) };
        _piecesBaseline = RunStats.Get(PiecesFigure);
        // Before the level manager deals the first tray of this visit.
        ResumePieces(_game);
    }

    protected override void Update()
    {
        var board = DevaZare.Instance;
        if (!ReferenceEquals(board, _board))
        {
            _board = board;
            board?.colorMatchedCallback.AddListener(OnSpanCleared);
        }
        if (gameplayPanel is { activeInHierarchy: true } && mainMenuPanel is not { activeInHierarchy: true })
        {
            _game.PlaySeconds += Time.unscaledDeltaTime;
        }
        // A new tray (or a reseeded stream) is stored at once, so a crash resumes on it too.
        if (PieceRandom.TrayStart(GameHost.Require()) != _piecesSaved)
        {
            Save();
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            Save();
        }
    }

    protected override void OnDestroy()
    {
        Save();
        HostLocal<GameRecorder>.Clear(this);
    }

    /// <summary>A revive was granted in this game.</summary>
    public void OnRevived() => _game.Revived = true;

    /// <summary>
    /// The game ended at game over: it is recorded and a new one begins. The result says whether
    /// its score beat every earlier game; null when nothing was played.
    /// </summary>
    public FinishedGame? GameOver() => Finish(GameRecord.GameOverEnd, InGameMenu.score);

    /// <summary>The player restarts: the game is recorded unless it ended already (game over) or nothing was played.</summary>
    public FinishedGame? Restart() => Finish(GameRecord.RestartEnd, 0);

    /// <summary>
    /// Something has been played in the current game: a piece dropped, a span cleared or a point
    /// scored. After a game over the next game has nothing in it until one of those happens.
    /// </summary>
    public bool GameInProgress => PiecesDropped > 0 || _game.Spans > 0 || InGameMenu.score != _game.ScoreAtStart;

    private FinishedGame? Finish(string end, int nextGameScore)
    {
        var score = InGameMenu.score;
        var pieces = PiecesDropped;
        FinishedGame? result = null;
        var played = GameInProgress;
        if (played)
        {
            var record = new GameRecord
            {
                Date = DateTime.UtcNow,
                Score = score,
                Level = LevelManager.LevelShown(),
                Spans = _game.Spans,
                BestCombo = _game.BestCombo,
                Pieces = pieces,
                PlaySeconds = Math.Round(_game.PlaySeconds, 1),
                Revived = _game.Revived,
                End = end,
            };
            record = HostLocal<IGameEndListener>.Get()?.GameEnded(record) ?? record;
            var store = Store;
            var isNewBest = score > 0 && score > _game.BestBefore;
            store.Add(record);
            result = new FinishedGame(record, isNewBest);
        }
        if (!played)
        {
            HostLocal<IGameEndListener>.Get()?.GameEnded(null);
        }
        _game = new InProgress { BestBefore = Math.Max(Math.Max(InGameMenu.GetHighScore(), Store.BestScore), score), ScoreAtStart = nextGameScore };
        _piecesBaseline = RunStats.Get(PiecesFigure);
        Save();
        return result;
    }

    private void OnSpanCleared()
    {
        _game.Spans++;
        if (_board is { } b)
        {
            _game.BestCombo = Math.Max(_game.BestCombo, b.combo);
        }
    }

    private void Save()
    {
        _piecesSaved = PieceRandom.TrayStart(GameHost.Require());
        _game.PieceSeed = _piecesSaved?.Seed;
        _game.PieceDraws = _piecesSaved?.Draws;
        _game.Pieces = PiecesDropped;
        _piecesBaseline = RunStats.Get(PiecesFigure);
        Prefs.SetString(CurrentGameKey, JsonSerializer.Serialize(_game));
    }

    private static InProgress? Load()
    {
        var text = Prefs.GetString(CurrentGameKey, string.Empty);
        if (text.Length == 0)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<InProgress>(text);
        }
        catch (JsonException e)
        {
            // A damaged entry only loses the counters of one game; its score lives in the HUD's own key.
            Log.Warning($"Records: the stored game in progress could not be read ({e.Message}); its counters start again.");
            return null;
        }
    }

    // Stored by an older build (no position): the trays come from this run's stream, as they did then.
    private static void ResumePieces(InProgress game)
    {
        if (game.PieceSeed is null && game.PieceDraws is null)
        {
            return;
        }
        if (game.PieceSeed is >= int.MinValue and <= int.MaxValue && game.PieceDraws is >= 0 and <= PieceRandom.MaxResumeDraws)
        {
            PieceRandom.Resume(GameHost.Require(), (int)game.PieceSeed.Value, game.PieceDraws.Value);
            return;
        }
        Log.Warning($"Records: the stored piece stream of the game in progress (seed {game.PieceSeed?.ToString() ?? "none"}, {game.PieceDraws?.ToString() ?? "no"} draws) is out of range; its trays are dealt from this run's stream.");
    }

    /// <summary>The counters of the game in progress, as kept in the preferences.</summary>
    private sealed class InProgress
    {
        public int Pieces { get; set; }
        public int Spans { get; set; }
        public int BestCombo { get; set; }
        public double PlaySeconds { get; set; }
        public bool Revived { get; set; }
        public int BestBefore { get; set; }

        /// <summary>The HUD's score when the game began: 0 after a restart, the score kept after a game over.</summary>
        public int ScoreAtStart { get; set; }

        /// <summary>The piece stream's seed and its draws before the tray on show; absent from the entries of older builds.</summary>
        public long? PieceSeed { get; set; }

        public long? PieceDraws { get; set; }
    }
}
