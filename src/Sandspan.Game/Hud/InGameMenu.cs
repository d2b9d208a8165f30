using System.Collections;
using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;
using Sandspan.Game.Board;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;

namespace Sandspan.Game.Hud;

/// <summary>
/// The game HUD: it owns the score (mirrored in Prefs) and the best score, counts the gameplay
/// counters up, shows the tutorial once, lifts the loading cover after start, opens the fail
/// popup, plays the level-complete effects and handles the play, home, restart and revive buttons.
/// </summary>
public sealed partial class InGameMenu : Behaviour, IBoardHud
{
    public const string ScoreKey = "Score";
    public const string HighScoreKey = "HighScore";
    public const string TutorialKey = "Tutorial";
    public const string CurrentStageKey = "CurrentStage";

    /// <summary>Prefs key set to 1 while the stored score is that of a game that ended at game over.</summary>
    public const string GameEndedKey = "GameEnded";

    // Never set, as the HUD has always had it: every Init wires the buttons again.
    private readonly bool _initialized = false;
    private MaterialButton[] _materialButtons = [];
    private Tween? _failPopupShow;

    public GameObject? tutorial;
    public GameObject? warning;
    public GameObject? fadeScreen;
    public GameObject? gameFailPop;
    public GameObject? levelComplete;
    public Text[] scoreText = [];
    public Text[] highScoreText = [];
    public Text? gameplayScoreText;
    public Text? gameplayHighScoreText;
    public Text? targetScoreLevelUpText;
    public Text? targetScoreText;
    public Text? startScoreText;

    /// <summary>The level the player is on, counted from 1, in the middle of the level bar.</summary>
    public Text? levelNumberText;
    public Image? levelTargetFiller;
    public GameObject? adBreak;

    /// <summary>Where the panels that stop play are built: a canvas of their own over the play screen and the settings button.</summary>
    public Transform? panelCanvas;
    public GameObject? mainMenuPanel;
    public GameObject? gameplayPanel;
    public GameObject[] levelCompleteParticles = [];
    public UiEvent setLevelTargetCallback = new();
    public UiEvent restartAdCallback = new();
    public UiEvent homeAdCallback = new();
    public UiEvent counterSoundPlayedCallback = new();
    public UiEvent counterSoundStopCallback = new();
    public UiEvent levelCompleteCheckCallback = new();

    /// <summary>Raised as the game on the board ends for the next one (a restart, or play after a game over), its score still standing; the records finish it here.</summary>
    public UiEvent gameEndingCallback = new();

    /// <summary>Raised as the next game starts after a game over, whose level is no more the player's than its score: the levels go back to the first.</summary>
    public UiEvent levelsResetCallback = new();
    public float typeWriterDuration = 0.05f;

    /// <summary>Where the camera looks at the board once the start sequence has restored it.</summary>
    public Vec3 boardCameraPosition = new(3.55f, 3.5f, -10f);

    /// <summary>The registered HUD of the running game (one per host).</summary>
    public static InGameMenu? Instance => Slot?.Menu;

    /// <summary>The running total score; it starts from the stored total when the HUD is created.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    public static int score
    {
        get => Slot?.Score ?? 0;
        set
        {
            var slot = Slot ?? CreateSlot();
            slot.Score = value;
        }
    }

    GameObject IBoardHud.Root => gameObject;

    GameObject? IBoardHud.ClearFlash => fadeScreen;

    bool IBoardHud.GameCovered => AdCover.GameCovered;

    void IBoardHud.ShowWarning(bool shown) => warning?.SetActive(shown);

    private static HudSlot? Slot => HostLocal<HudSlot>.Get();

    private static HudSlot CreateSlot() => HostLocal<HudSlot>.GetOrAdd(static _ => new HudSlot());

    protected override void Awake()
    {
        var slot = Slot ?? CreateSlot();
        if (slot.Menu is null || !IsAlive(slot.Menu))
        {
            slot.Menu = this;
        }
        score = GetScore();
        SetScoreUI();
        AddScore(0);
    }

    protected override void OnDestroy()
    {
        var slot = Slot;
        if (slot is not null && ReferenceEquals(slot.Menu, this))
        {
            slot.Menu = null;
        }
    }

    public static int GetScore() => StoredCounter.Get(ScoreKey);

    public static int GetHighScore() => StoredCounter.Get(HighScoreKey);

    public static void SetHighScore(int value) => StoredCounter.Set(HighScoreKey, value);

    /// <summary>
    /// True from a game over until the next game starts: the score and level still shown are the
    /// ended game's, and its board is never played on again.
    /// </summary>
    public static bool GameEnded => Prefs.GetInt(GameEndedKey, 0) == 1;

    /// <summary>The game over: the game is finished; PLAY or RESTART starts the next one from nothing.</summary>
    public static void EndGame() => Prefs.SetInt(GameEndedKey, 1);

    /// <summary>Every point of the game arrives here; the level manager hears of each change.</summary>
    public void AddScore(int blockTotalPixels)
    {
        SetScore(blockTotalPixels);
        levelCompleteCheckCallback.Invoke();
    }

    public static void SetScore(int addScore)
    {
        var old = score;
        var oldHigh = GetHighScore();
        score = StoredCounter.Set(ScoreKey, (long)old + addScore);
        var hud = Instance;
        hud?.PlayTypewriter(old, score, hud.gameplayScoreText, hud.typeWriterDuration, false);
        if (GetScore() > GetHighScore())
        {
            SetHighScore(GetScore());
            hud?.PlayTypewriter(oldHigh, GetHighScore(), hud.gameplayHighScoreText, hud.typeWriterDuration, false);
        }
    }

    public void SetScoreUI()
    {
        var s = GetScore();
        var best = GetHighScore();
        foreach (var t in scoreText)
        {
            if (t is not null)
            {
                t.text = FormatNumber(s);
            }
        }
        foreach (var t in highScoreText)
        {
            if (t is not null)
            {
                t.text = Plain(best);
            }
        }
        if (gameplayScoreText is not null)
        {
            gameplayScoreText.text = Plain(s);
        }
        if (gameplayHighScoreText is not null)
        {
            gameplayHighScoreText.text = Plain(best);
        }
    }

    public void PlayTypewriter(int startValue, int endValue, Text? targetText, float time, bool playCounterSound)
    {
        if (targetText is null || !gameObject.activeInHierarchy)
        {
            // No label to animate (or the HUD is hidden): the value is stored all the same.
            if (targetText is not null)
            {
                targetText.text = Plain(endValue);
            }
            return;
        }
        StartCoroutine(TypeNumber(startValue, endValue, targetText, time, playCounterSound));
    }

    /// <summary>Counts a label from one value to another over <paramref name="time"/> seconds of game time.</summary>
    public IEnumerator TypeNumber(int start, int end, Text text, float time, bool playCounterSound)
    {
        if (playCounterSound)
        {
            counterSoundPlayedCallback.Invoke();
        }
        var elapsed = 0f;
        while (true)
        {
            if (elapsed >= time)
            {
                text.text = Plain(end);
                if (playCounterSound)
                {
                    counterSoundStopCallback.Invoke();
                }
                yield break;
            }
            elapsed += Time.deltaTime;
            var t = time > 0f ? Math.Clamp(elapsed / time, 0f, 1f) : 1f;
            text.text = Plain(Mathf.RoundToInt(start + ((end - start) * t)));
            yield return null;
        }
    }

    /// <summary>Wires the free-drawing material buttons to the board's brush material.</summary>
    public void Init(DevaZare devaZare, PixelMaterialId selectedMaterialId)
    {
        if (_initialized)
        {
            return;
        }
        _materialButtons = GetComponentsInChildren<MaterialButton>(includeInactive: true);
        highlightSelectedMaterialButton(selectedMaterialId);
        foreach (var button in _materialButtons)
        {
            var b = button;
            b.GetComponent<Button>()?.onClick.AddListener(() =>
            {
                devaZare.DrawingMaterialId = b.MaterialId;
                highlightSelectedMaterialButton(b.MaterialId);
            });
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    public void highlightSelectedMaterialButton(PixelMaterialId id)
    {
        foreach (var b in _materialButtons)
        {
            var s = b.MaterialId == id ? 1.2f : 1.0f;
            b.transform.localScale = new Vec3(s, s, 1f);
        }
    }

    /// <summary>After start: the tutorial once, the saved board, the camera, then the loading cover lifts.</summary>
    public void ChangeCamPosition()
    {
        if (Prefs.GetInt(TutorialKey, 0) == 0)
        {
            tutorial?.SetActive(true);
            Prefs.SetInt(TutorialKey, 1);
        }
        var board = DevaZare.Instance;
        if (board is null)
        {
            return;
        }
        // The board of an ended game (the game was quit on the game-over panel) is not played on again.
        if (GameEnded)
        {
            board.DiscardSavedBoard();
        }
        else
        {
            board.LoadSandData();
        }
        var cam = Camera.main;
        if (cam is not null)
        {
            cam.transform.position = boardCameraPosition;
        }
        Tweens.DelayedCall(0.2f, () => board.LoadingCanvas?.SetActive(false), ignoreTimeScale: true);
    }

    public void ChangeCamPosDelay() => ChangeCamPosition();

    /// <summary>
    /// Holds the board in the popup state at once and shows the fail popup half a second later,
    /// unless the board was reset meanwhile (a restart, home or revive answered a popup already up).
    /// </summary>
    public void GameFailPopup()
    {
        var board = DevaZare.Instance;
        if (board is not null)
        {
            board.gameState = GameState.Popup;
        }
        _failPopupShow?.Kill();
        _failPopupShow = Tweens.DelayedCall(0.5f, () =>
        {
            _failPopupShow = null;
            gameFailPop?.SetActive(true);
        }, ignoreTimeScale: true);
    }

    public void LevelComplete() => StartCoroutine(PlayLevelCompleteEffects());

    public void PlayLevelCompleteParticle() => StartCoroutine(PlayLevelCompleteEffects());

    private IEnumerator PlayLevelCompleteEffects()
    {
        foreach (var p in levelCompleteParticles)
        {
            if (p is null)
            {
                continue;
            }
            p.SetActive(true);
            p.GetComponent<ParticleSystem>()?.Play();
            yield return new WaitForSeconds(0.3f);
        }
        levelComplete?.SetActive(true);
    }

    public void OnPlayButtonClick()
    {
        if (GameEnded)
        {
            StartNextGame();
            StartBoardReset();
        }
        mainMenuPanel?.SetActive(false);
        gameplayPanel?.SetActive(true);
        setLevelTargetCallback.Invoke();
        SetScoreUI();
    }

    public void OnHomeButtonClick()
    {
        homeAdCallback.Invoke();
        StartBoardReset();
        mainMenuPanel?.SetActive(true);
        gameplayPanel?.SetActive(false);
        // The home panel shows the score and best as they are now, not as they were when it last showed.
        SetScoreUI();
    }

    public void Restart()
    {
        StartNextGame();
        StartBoardReset();
        gameFailPop?.SetActive(false);
        setLevelTargetCallback.Invoke();
        SetScoreUI();
        restartAdCallback.Invoke();
    }

    /// <summary>
    /// Score 0 and the first stage for the next game; after a game over the level goes back to the
    /// first too, as the ended game's level is no more the player's than its score. A restart in
    /// the middle of a game leaves the level to the restart's ad pacing.
    /// </summary>
    private void StartNextGame()
    {
        var ended = GameEnded;
        gameEndingCallback.Invoke();
        score = 0;
        SetScore(0);
        Prefs.SetInt(CurrentStageKey, 0);
        if (ended)
        {
            levelsResetCallback.Invoke();
            Prefs.SetInt(GameEndedKey, 0);
        }
        warning?.SetActive(false);
    }

    public void ReviveGame() => StartBoardReset();

    public void ReloadScene() => SceneManager.LoadScene(1);

    private void StartBoardReset()
    {
        // The fail that a popup on its way stood for is being cleared away.
        _failPopupShow?.Kill();
        _failPopupShow = null;
        var board = DevaZare.Instance;
        if (board is not null)
        {
            StartCoroutine(board.ClearGame());
        }
    }

    private static string Plain(int v) => v.ToString(CultureInfo.InvariantCulture);

    private sealed class HudSlot
    {
        public InGameMenu? Menu;
        public int Score;
    }
}
