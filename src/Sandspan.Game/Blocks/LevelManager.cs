using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Selection;
using Sandspan.Engine.Storage;
using Sandspan.Engine.UI;
using Sandspan.Game.Hud;
using Sandspan.Services.Analytics;

namespace Sandspan.Game.Blocks;

/// <summary>
/// The progression: levels that rise when the total score reaches the level's target, and
/// stages whose trays of pieces are spawned into the slots below the board, one tray after
/// the other. Every dropped piece is scored here.
/// </summary>
public sealed class LevelManager : Behaviour, ILevelProgressReset
{
    public const string LevelKey = "Level";
    public const string CurrentStageKey = "CurrentStage";

    /// <summary>After the last stage play goes on from this one; the list must be longer.</summary>
    public const int RepeatFromStage = 40;

    public const int ResetStage = 2;
    public const int CoinsPerLevel = 30;

    /// <summary>From a level start above this, each level spans twice the addition.</summary>
    public const int DoublingThreshold = 199999;

    public StageData stageData = new();
    public int targetScoreAddition;
    public List<LevelData> levels = new();
    public List<Block> blocks = new();
    public Transform[] blocksTransform = Array.Empty<Transform>();
    public List<GameBlock> gameBlock = new();

    /// <summary>Raised as a level is completed, after the level number went up; the scene pays its coins here (<see cref="CoinsPerLevel"/>).</summary>
    public UiEvent levelUpCallback = new();

    private int _currentTargetScore;
    private int _reportedStage = -1;
    private int _reportedLevel = -1;

    public static LevelManager? Instance => HostLocal<LevelManager>.Get();

    /// <summary>The running target; its value before start is where level 0 begins.</summary>
    public int CurrentTargetScore
    {
        get => _currentTargetScore;
        set => _currentTargetScore = value;
    }

    /// <summary>True while the player holds a piece of the tray.</summary>
    public bool IsPieceHeld
    {
        get
        {
            foreach (var b in blocks)
            {
                if (b is not null && IsAlive(b) && b.GetComponent<TouchSelectable>() is { SelfSelected: true })
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The piece of the tray held now (by pointer or keys), or null.</summary>
    public Block? HeldPiece
    {
        get
        {
            foreach (var b in blocks)
            {
                if (b is not null && IsAlive(b) && b.IsHeld && !b.Dropped)
                {
                    return b;
                }
            }
            return null;
        }
    }

    protected override void Awake() => HostLocal<LevelManager>.Register(this);

    protected override void Start()
    {
        SpawnBlocks();
        SetTargetScore();
        SetLevelTarget();
        Log.Debug(StageDataImporter.ToJson(stageData));
    }

    /// <summary>Spawns the tray of the current stage into the slots.</summary>
    public void SpawnBlocks()
    {
        if (StageAt(GetStageNumber()) is not { } stage)
        {
            return;
        }
        PieceRandom.BeginTray();
        for (var i = 0; i < stage.blocks.Count; i++)
        {
            var d = stage.blocks[i];
            if (i >= blocksTransform.Length || blocksTransform[i] is not { } slot)
            {
                Log.Error($"LevelManager: the stage has {stage.blocks.Count} pieces but the tray has {blocksTransform.Length} slots; piece {i} is not spawned.");
                break;
            }
            if (GetRandomBlock(d.blockType) is not { } template)
            {
                Log.Error($"LevelManager: no piece template of shape {d.blockType}; slot {i} stays empty.");
                continue;
            }
            var piece = Instantiate(template);
            piece.transform.position = slot.position;
            piece.transform.rotation = slot.rotation;
            piece.gameObject.name = $"{d.blockType} {i}";
            piece.isDoubleBlock = d.isDoubleBlock;
            piece.gameObject.SetActive(true);
            piece.AssignColor(d.color);
            blocks.Add(piece);
        }
    }

    /// <summary>Destroys the pieces of the tray, last first, and empties it.</summary>
    public void ClearAllBlocks()
    {
        for (var i = blocks.Count - 1; i >= 0; i--)
        {
            if (blocks[i] is { } b && IsAlive(b))
            {
                Destroy(b.gameObject);
            }
        }
        blocks.Clear();
    }

    /// <summary>A dropped piece: scored, taken off the tray, and the next stage spawned once the tray is empty.</summary>
    public void RemoveBlock(Block block)
    {
        InGameMenu.Instance?.AddScore(block.totalPixels);
        var i = blocks.IndexOf(block);
        if (i < 0)
        {
            Log.Warning("RemoveBlock: Block not found in the list.");
            return;
        }
        blocks.RemoveAt(i);
        if (blocks.Count == 0)
        {
            IncreaseStage();
            SpawnBlocks();
        }
    }

    /// <summary>Level-up test after every score change: at most one level per change.</summary>
    public void CheckLevelCompletion()
    {
        var score = InGameMenu.GetScore();
        var l = GetLevelNumber();
        // Past the end of the list no target is left to reach; the last one was reached already.
        if (LevelAt(l) is { } level && l < levels.Count && score >= level.targetScore)
        {
            IncreaseLevel();
            AnalyticsManager.TriggerFirebaseEvent("LevelUp_" + GetLevelNumber());
            levelUpCallback.Invoke();
            InGameMenu.Instance?.LevelComplete();
        }
        SetLevelTarget();
    }

    /// <summary>The cumulative targets: each level adds the addition, twice it once the level starts above 199 999.</summary>
    public void SetTargetScore()
    {
        foreach (var level in levels)
        {
            level.startScore = _currentTargetScore;
            var add = level.startScore > DoublingThreshold ? targetScoreAddition << 1 : targetScoreAddition;
            _currentTargetScore = (int)Math.Min(int.MaxValue, (long)_currentTargetScore + add);
            level.targetScore = _currentTargetScore;
        }
    }

    /// <summary>Writes the current level's numbers and the share of its target into the HUD.</summary>
    public void SetLevelTarget()
    {
        var hud = InGameMenu.Instance;
        if (hud is null || LevelAt(GetLevelNumber()) is not { } level)
        {
            return;
        }
        if (hud.startScoreText is not null)
        {
            hud.startScoreText.text = InGameMenu.FormatNumber(level.startScore);
        }
        var target = InGameMenu.FormatNumber(level.targetScore);
        if (hud.targetScoreText is not null)
        {
            hud.targetScoreText.text = target;
        }
        if (hud.targetScoreLevelUpText is not null)
        {
            hud.targetScoreLevelUpText.text = target;
        }
        if (hud.levelNumberText is not null)
        {
            hud.levelNumberText.text = "LEVEL " + (Math.Min(GetLevelNumber(), levels.Count - 1) + 1);
        }
        if (hud.levelTargetFiller is not null)
        {
            hud.levelTargetFiller.fillAmount = level.targetScore <= 0 ? 1f : Math.Clamp(InGameMenu.GetScore() / (float)level.targetScore, 0f, 1f);
        }
    }

    /// <summary>One template of the shape, chosen at random; null when the shape has none.</summary>
    public Block? GetRandomBlock(BlockType type)
    {
        foreach (var g in gameBlock)
        {
            if (g.blockType == type)
            {
                return g.blockPrefab.Length == 0 ? null : g.blockPrefab[PieceRandom.Current.Range(0, g.blockPrefab.Length)];
            }
        }
        return null;
    }

    public static int GetLevelNumber() => StoredCounter.Get(LevelKey);

    public static void IncreaseLevel() => StoredCounter.Add(LevelKey, 1);

    public static void ResetLevels() => Prefs.SetInt(LevelKey, 0);

    /// <summary>The level as the HUD's level bar names it, counted from 1.</summary>
    public static int LevelShown()
    {
        var level = GetLevelNumber();
        if (Instance is { levels.Count: > 0 } manager)
        {
            level = Math.Min(level, manager.levels.Count - 1);
        }
        return level + 1;
    }

    public static int GetStageNumber() => StoredCounter.Get(CurrentStageKey);

    /// <summary>The next stage; from the last one play goes on at stage 40.</summary>
    public void IncreaseStage()
    {
        var s = GetStageNumber();
        // A stored stage at or past the end (a shorter list than before) also goes back to 40.
        Prefs.SetInt(CurrentStageKey, s >= stageData.stages.Count - 1 ? RepeatFromStage : s + 1);
    }

    public static void ResetStages() => Prefs.SetInt(CurrentStageKey, ResetStage);

    /// <summary>A counted restart: back to the first level and the reset stage, and the HUD shows that level's target.</summary>
    public void ResetLevelProgress()
    {
        ResetLevels();
        ResetStages();
        SetLevelTarget();
    }

    // Reaching past either list is a data error: say so once and go on with the last entry.
    private Stage? StageAt(int s)
    {
        var stages = stageData.stages;
        if (stages.Count == 0)
        {
            Report(ref _reportedStage, s, "LevelManager: the stage list is empty; no pieces can be spawned.");
            return null;
        }
        if (s >= 0 && s < stages.Count)
        {
            return stages[s];
        }
        var used = s < 0 ? 0 : stages.Count - 1;
        Report(ref _reportedStage, s, $"LevelManager: stage {s} is outside the stage list of {stages.Count}; spawning stage {used}.");
        return stages[used];
    }

    private LevelData? LevelAt(int l)
    {
        if (levels.Count == 0)
        {
            Report(ref _reportedLevel, l, "LevelManager: the level list is empty.");
            return null;
        }
        if (l >= 0 && l < levels.Count)
        {
            return levels[l];
        }
        var used = l < 0 ? 0 : levels.Count - 1;
        Report(ref _reportedLevel, l, $"LevelManager: level {l} is outside the level list of {levels.Count}; using level {used}.");
        return levels[used];
    }

    private static void Report(ref int reported, int index, string message)
    {
        if (reported != index)
        {
            reported = index;
            Log.Error(message);
        }
    }
}
