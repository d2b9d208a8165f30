using Sandspan.Engine.Core;
using System.Collections;
using Sandspan.Engine.Timing;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Board;

// Colour spans: border scan, flood fill, the clear check with combos, erase, shovel and board reset.
public sealed partial class DevaZare
{
    private Coroutine? _runningClearCheck;
    private Coroutine? _waitingClearCheck;

    private bool _clearCheckStarting;

    // The erases started (by the clear check, the shovel or the scene hook), until they end or are stopped.
    private readonly List<Coroutine> _erases = new();

    /// <summary>
    /// A span or the shovel's colour is highlighted or being erased. The marked set does not say
    /// so: a fill that found no span leaves its region marked until the next check.
    /// </summary>
    public bool IsErasing
    {
        get
        {
            _erases.RemoveAll(static e => e.IsDone);
            return ClearCheckBusy || _erases.Count > 0;
        }
    }

    private Coroutine StartErase()
    {
        var erase = StartCoroutine(EraseAllDrawnPixels());
        _erases.Add(erase);
        return erase;
    }

    /// <summary>Real seconds that whatever waits for a clear's feedback waits past its end.</summary>
    public const float ClearFeedbackGrace = 0.5f;

    private double _clearFeedbackUntil;

    /// <summary>
    /// Real seconds a dropped piece's sand counts as a clear that may be coming: time to fall and
    /// settle, since the settle check can see a pause in the fall as a settled board.
    /// </summary>
    public const float DropSettleSeconds = 1.5f;

    private double _dropSettleUntil;

    /// <summary>
    /// A clear may be coming (the sand of a drop is still falling, the settle check has not run
    /// yet), is under way, or its feedback is still up (the flash, the points over the band, the
    /// combo display) or went less than <see cref="ClearFeedbackGrace"/> ago: what would cover the
    /// board (an ad break) waits for it.
    /// </summary>
    public bool IsBusyWithClear => IsShowingClear || IsSettling;

    /// <summary>A clear is under way, or its feedback is up or went less than <see cref="ClearFeedbackGrace"/> ago.</summary>
    public bool IsShowingClear => IsErasing || Time.realtimeSinceStartupAsDouble < _clearFeedbackUntil;

    /// <summary>Sand is moving or a drop's sand may still be settling: a clear may be coming, none shows yet.</summary>
    public bool IsSettling => checkPixelsLayer || Time.realtimeSinceStartupAsDouble < _dropSettleUntil;

    /// <summary>Keeps <see cref="IsShowingClear"/> for <paramref name="realSeconds"/> more, and the grace after them.</summary>
    public void HoldClearFeedback(float realSeconds) =>
        _clearFeedbackUntil = Math.Max(_clearFeedbackUntil, Time.realtimeSinceStartupAsDouble + realSeconds + ClearFeedbackGrace);

    /// <summary>A piece was dropped: its sand counts as settling for <see cref="DropSettleSeconds"/> and the grace after them.</summary>
    public void HoldForDrop() =>
        _dropSettleUntil = Math.Max(_dropSettleUntil, Time.realtimeSinceStartupAsDouble + DropSettleSeconds + ClearFeedbackGrace);

    // Each frame: the erase, the flash and the combo displays hold the feedback while they are up.
    private void HoldFeedbackWhileShown()
    {
        var shown = IsErasing || BoardHud?.ClearFlash is { activeInHierarchy: true };
        for (var i = 0; i < combos.Length && !shown; i++)
        {
            shown = combos[i] is { activeInHierarchy: true };
        }
        if (shown)
        {
            HoldClearFeedback(0f);
        }
    }

    /// <summary>Raised when an erased region has been scored, before its combo display shows.</summary>
    public event Action<SpanScore>? SpanScored;

    /// <summary>True while a clear check runs or waits for the running one.</summary>
    public bool IsClearCheckRunning => ClearCheckBusy || _waitingClearCheck is { IsDone: false };

    // A check runs at once up to its first wait, so it counts as running from before it starts:
    // a listener of its events that asks for a check then waits too.
    private bool ClearCheckBusy => _clearCheckStarting || _runningClearCheck is { IsDone: false };

    /// <summary>
    /// Starts the clear check. Checks never overlap: one asked for while another runs waits for it
    /// and then scans the board as it is; further requests meanwhile are folded into the waiting one.
    /// </summary>
    public void StartClearCheck()
    {
        if (ClearCheckBusy)
        {
            if (_waitingClearCheck is not { IsDone: false })
            {
                _waitingClearCheck = StartCoroutine(ClearCheckAfterRunningOne());
            }
            return;
        }
        BeginClearCheck();
    }

    private void BeginClearCheck()
    {
        _clearCheckStarting = true;
        try
        {
            _runningClearCheck = StartCoroutine(CheckAllMaterialToDestroy());
        }
        finally
        {
            _clearCheckStarting = false;
        }
    }

    private IEnumerator ClearCheckAfterRunningOne()
    {
        while (ClearCheckBusy)
        {
            yield return null;
        }
        BeginClearCheck();
    }

    /// <summary>
    /// The clear check: every run on the left wall whose region reaches the right wall is
    /// highlighted, erased and scored, one after the other; then the fail check is scheduled.
    /// </summary>
    public IEnumerator CheckAllMaterialToDestroy()
    {
        checkPixelsLayer = false;
        Time.timeScale = 1f;
        GetAllMaterialsInGridToCheck();
        // The runs found now are tested one by one against the board as it is after each erase.
        var entries = allMaterialsIndexInBoarder.ToArray();
        foreach (var entry in entries)
        {
            if (entry.materialIndex == 0)
            {
                yield break;
            }
            drawnPixelPositions.Clear();
            if (!HasConnectedPathLeftToRightFromRow(entry.gridIndex, entry.materialIndex))
            {
                continue;
            }
            currentMaterialIndex = entry.materialIndex;
            ChangeColorOfMatchedPixels();
            if (currentCooldownTimeForCombo > 0f)
            {
                combo++;
            }
            colorMatchedCallback.Invoke();
            yield return StartErase();
            if (currentCooldownTimeForCombo > 0f)
            {
                CheckForCombo();
            }
            currentCooldownTimeForCombo = cooldownTimeForCombo;
        }
        InvokeGameFailCheck();
    }

    /// <summary>Rebuilds the border list: one entry per run of equal material on the left wall.</summary>
    public void GetAllMaterialsInGridToCheck() => BoardScan.ScanBorder(this, gridHeight, allMaterialsIndexInBoarder);

    public bool CheckExistanceInMaterialIndex(int materialIndex, int posY) =>
        BoardScan.ContinuesRun(this, allMaterialsIndexInBoarder, materialIndex, posY);

    /// <summary>
    /// Marks the region of <paramref name="targetMaterialId"/> (a material index) that holds the
    /// left-wall cell of row <paramref name="startY"/>; true when it reaches the right wall.
    /// </summary>
    public bool HasConnectedPathLeftToRightFromRow(int startY, int targetMaterialId) =>
        _scan.FillFromLeftWall(this, gridWidth, gridHeight, startY, targetMaterialId, _directions, drawnPixelPositions);

    public void AddDrawnPixelsToSet(float x, float y) => drawnPixelPositions.Add(new PixelHashData(x, y));

    /// <summary>Paints every marked position in the highlight material (applied in the next world step).</summary>
    public void ChangeColorOfMatchedPixels()
    {
        foreach (var p in drawnPixelPositions)
        {
            DrawPixelAt(p.X, p.Y, PixelMaterialId.SandWhite);
        }
    }

    /// <summary>Shows the combo display of the current level; levels past the last display show the last one.</summary>
    public void CheckForCombo()
    {
        if (combos.Length == 0)
        {
            return;
        }
        var display = combos[Math.Clamp(combo - 1, 0, combos.Length - 1)];
        display?.SetActive(true);
    }

    public void EraseAllPixels() => StartErase();

    /// <summary>
    /// Removes the marked region bottom-up over about <see cref="targetFramesRemovingPixels"/>
    /// frames and scores it. The erase works on its own copy of the marked positions, taken when
    /// it starts, so a later marking (the shovel) cannot change a region that is being erased.
    /// </summary>
    public IEnumerator EraseAllDrawnPixels()
    {
        var positions = new List<PixelHashData>(drawnPixelPositions);
        var material = GetPixelMaterialId(currentMaterialIndex);
        yield return null;
        ShowClearFlash();
        positions.Sort(static (a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        if (positions.Count == 0)
        {
            yield break;
        }
        var rows = 1;
        for (var i = 1; i < positions.Count; i++)
        {
            if ((int)positions[i].Y != (int)positions[i - 1].Y)
            {
                rows++;
            }
        }
        var frames = Math.Max(1, targetFramesRemovingPixels);
        var rowsPerFrame = Math.Max(1, (rows + frames - 1) / frames);
        var currentY = positions[0].Y;
        var rowsProcessed = 0;
        for (var i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            World?.RemovePixelAt(p.X, p.Y, PixelMaterialId.Empty);
            if (p.Y != currentY)
            {
                currentY = p.Y;
                rowsProcessed++;
                if (rowsProcessed >= rowsPerFrame)
                {
                    rowsProcessed = 0;
                    yield return null;
                }
            }
        }
        var n = positions.Count;
        int points;
        if (combo < 2)
        {
            points = n;
        }
        else
        {
            comboPoints = combo * n;
            points = comboPoints;
        }
        BoardHud?.AddScore(points);
        SpanScored?.Invoke(new SpanScore(points, combo, material, (int)positions[0].Y, (int)positions[^1].Y));
        drawnPixelPositions.Clear();
        allMaterialsIndexInGame.Clear();
        RequestBoardSave();
    }

    private void ShowClearFlash()
    {
        var flash = BoardHud?.ClearFlash;
        if (flash is null)
        {
            return;
        }
        // Shown again from the start when the flash of the previous span is still fading.
        flash.SetActive(false);
        flash.SetActive(true);
    }

    /// <summary>Rebuilds the list of colours on the board, then waits one frame.</summary>
    public IEnumerator GetAllMaterialInGrid()
    {
        BoardScan.ScanColours(this, gridWidth, gridHeight, HighlightMaterialIndex, allMaterialsIndexInGame);
        yield return null;
    }

    public bool CheckExistanceInMaterialIndex(int materialIndex) => BoardScan.Contains(allMaterialsIndexInGame, materialIndex);

    /// <summary>The shovel: every pixel of one colour present on the board is highlighted, erased and scored.</summary>
    public void UseShevelPower()
    {
        GetAllMaterialsInGridToCheck();
        if (allMaterialsIndexInGame.Count == 0)
        {
            // Callers refresh the colour list first and refuse an empty board.
            return;
        }
        var target = allMaterialsIndexInGame[RandomSource.Current.Range(0, allMaterialsIndexInGame.Count)].materialIndex;
        drawnPixelPositions.Clear();
        var world = World;
        for (var x = 0; x < gridWidth; x++)
        {
            for (var y = 0; y < gridHeight; y++)
            {
                if (world is not null && world.TryGetPixelAt(x, y, out var p) && p.materialIndex == target)
                {
                    AddDrawnPixelsToSet(p.x, p.y);
                }
            }
        }
        ChangeColorOfMatchedPixels();
        multiColorMatchedPowerCallback.Invoke();
        StartErase();
    }

    /// <summary>Board reset behind the loading cover, with the two reset events around it.</summary>
    public IEnumerator ClearGame()
    {
        // A fail test due from the board being cleared would judge sand that is going.
        CancelInvokeGameFailCheck();
        LoadingCanvas?.SetActive(true);
        clearBlocksCallback.Invoke();
        yield return StartCoroutine(ClearPixels());
        LoadingCanvas?.SetActive(false);
        spawnBlocksCallback.Invoke();
    }

    /// <summary>Frames a board reset takes, whatever the board holds and however tall it is.</summary>
    public const int ResetFrames = 6;

    /// <summary>
    /// Empties the board from the top row down, the same number of rows in each of
    /// <see cref="ResetFrames"/> frames: a row per frame would keep the loading cover up for three
    /// seconds at 30 frames a second.
    /// </summary>
    public IEnumerator ClearPixels()
    {
        var rowsPerFrame = Math.Max(1, (gridHeight + ResetFrames - 1) / ResetFrames);
        var done = 0;
        for (var j = gridHeight - 1; j >= 0; j--)
        {
            var world = World;
            for (var x = 0; x < gridWidth; x++)
            {
                if (world is not null && world.TryGetPixelAt(x, j, out _))
                {
                    world.RemovePixelAt(x, j, PixelMaterialId.Empty);
                }
            }
            if (++done % rowsPerFrame == 0 || j == 0)
            {
                yield return null;
            }
        }
    }

    /// <summary>The drop test of the pieces: true when (x, y) is loaded and holds sand.</summary>
    public bool CheckConsumedPixels(float x, float y) => TryReadMaterial(x, y, out var m) && m != 0;
}
