using System.Text;
using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Timing;
using Sandspan.Sand.LevelLoading;

namespace Sandspan.Game.Board;

// The board snapshot in Prefs: written after settled drops and clears (at most once a second,
// serialised on a worker), at pause and at disable; redrawn after start.
public sealed partial class DevaZare
{
    public const string SavedPositionDataKey = "SavedPositionData";

    /// <summary>Shortest real time between two snapshot writes during play.</summary>
    public const float BoardSaveInterval = 1f;

    // A stored entry never takes more text than this; a longer snapshot cannot fit the board.
    private const int MaxCharsPerEntry = 64;

    // Set once a restore has reached a loaded world: from then on an empty board is a real state.
    private bool _snapshotRestored;

    private bool _boardSaveDue;
    private double _nextBoardSave;
    private Task<string>? _snapshotText;

    // Reused by the worker, one write at a time.
    private readonly List<PixelHashDataMaterial> _workerPixels = new();
    private readonly StringBuilder _workerText = new();

    // Bumped by every write; a worker's text older than the last write is dropped.
    private int _saveGeneration;
    private int _workerGeneration;

    /// <summary>Asks for a snapshot write; it is made at the end of a frame, at most once a second.</summary>
    public void RequestBoardSave() => _boardSaveDue = true;

    protected override void LateUpdate()
    {
        // Headless runs see the write finish in a frame that does not depend on thread timing,
        // as with the engine's jobs.
        var done = _snapshotText;
        if (done is not null && (done.IsCompleted || (GameHost.Require().DeterministicJobPolling && Task.WhenAny(done).Wait(TimeSpan.FromSeconds(10)))))
        {
            _snapshotText = null;
            if (done.IsCompletedSuccessfully && _workerGeneration == _saveGeneration)
            {
                Prefs.SetString(SavedPositionDataKey, done.Result);
            }
            else if (done.Exception is { } e)
            {
                Log.Error("Board snapshot: could not be written: " + e.GetBaseException().Message);
            }
        }
        // A span found at the settle is stored once it is cleared, not before.
        if (!_boardSaveDue || _snapshotText is not null || IsErasing || Time.realtimeSinceStartupAsDouble < _nextBoardSave)
        {
            return;
        }
        _boardSaveDue = false;
        if (!TakeSnapshot(_workerPixels))
        {
            return;
        }
        _nextBoardSave = Time.realtimeSinceStartupAsDouble + BoardSaveInterval;
        _workerGeneration = ++_saveGeneration;
        _snapshotText = Task.Run(() => SaveDataJson.Write(_workerPixels, _workerText));
    }

    protected override void OnDisable() => SaveSandData();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            SaveSandData();
        }
    }

    /// <summary>
    /// Writes every sand pixel of the board to Prefs now. An empty board is stored as an empty
    /// snapshot, so a cleared board stays cleared after a restart; a world that cannot be read
    /// (teardown), or a board whose stored snapshot has not been restored yet, writes nothing.
    /// </summary>
    public void SaveSandData()
    {
        if (TakeSnapshot(savedPositions))
        {
            _saveGeneration++;
            Prefs.SetString(SavedPositionDataKey, SaveDataJson.Write(savedPositions));
        }
    }

    /// <summary>
    /// Drops the stored snapshot instead of redrawing it (the board of a game that has ended): an
    /// empty board is stored and is a real state from now on.
    /// </summary>
    public void DiscardSavedBoard()
    {
        savedPositions.Clear();
        _saveGeneration++;
        Prefs.SetString(SavedPositionDataKey, SaveDataJson.Write(savedPositions));
        if (World is { LoadSucceeded: true })
        {
            _snapshotRestored = true;
        }
    }

    // The board's sand into the list; false when the board as it is now must not be stored.
    private bool TakeSnapshot(List<PixelHashDataMaterial> into)
    {
        into.Clear();
        var readable = false;
        for (var x = 0; x < gridWidth; x++)
        {
            for (var y = 0; y < gridHeight; y++)
            {
                if (TryReadMaterial(x, y, out var m))
                {
                    readable = true;
                    if (m != 0)
                    {
                        into.Add(new PixelHashDataMaterial(x, y, m));
                    }
                }
            }
        }
        return into.Count > 0 || (readable && _snapshotRestored && !HasQueuedDraws());
    }

    private bool HasQueuedDraws() => World is { } world && world.GetAllPixelsToDraw().Count > 0;

    /// <summary>The stored snapshot's pixels; empty when there is none or it cannot be read.</summary>
    public List<PixelHashDataMaterial> LoadSavedPixelData()
    {
        var s = Prefs.GetString(SavedPositionDataKey, string.Empty);
        var cells = Math.Max(0, gridWidth) * Math.Max(0, gridHeight);
        if (s.Length > (long)cells * MaxCharsPerEntry)
        {
            Log.Warning($"Board snapshot: the stored snapshot ({s.Length} characters) is larger than a board of {cells} cells can need; refused.");
            return new List<PixelHashDataMaterial>();
        }
        try
        {
            var pixels = SaveDataJson.Read(s);
            if (pixels.Count > cells)
            {
                Log.Warning($"Board snapshot: the stored snapshot has {pixels.Count} entries for a board of {cells} cells; refused.");
                return new List<PixelHashDataMaterial>();
            }
            return pixels;
        }
        catch (JsonException e)
        {
            Log.Error("Failed to load saved pixel data: " + e.Message);
            return new List<PixelHashDataMaterial>();
        }
    }

    /// <summary>
    /// Redraws the stored snapshot. Entries outside the board, or naming no material of the
    /// table, are skipped, so a damaged snapshot cannot flood the world's draw queue.
    /// </summary>
    public void LoadSandData()
    {
        savedPositions.Clear();
        savedPositions = LoadSavedPixelData();
        var table = pixelMaterials ?? (World is { } world ? LevelInfo.GetLoadedLevelInfo(world.Level)?.Materials : null);
        var tableLength = table?.Materials?.Length ?? 0;
        foreach (var e in savedPositions)
        {
            if (!(e.X >= 0 && e.X < gridWidth && e.Y >= 0 && e.Y < gridHeight) || e.materialIndex < 0 || e.materialIndex >= tableLength)
            {
                continue;
            }
            DrawPixelAt(e.X, e.Y, GetPixelMaterialId(e.materialIndex));
        }
        if (World is { LoadSucceeded: true })
        {
            _snapshotRestored = true;
        }
    }
}
