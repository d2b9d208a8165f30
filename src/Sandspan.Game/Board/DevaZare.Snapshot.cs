using System.Text.Json;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Storage;
using Sandspan.Sand.LevelLoading;

namespace Sandspan.Game.Board;

// The board snapshot in Prefs: written at pause and at disable, redrawn after start.
public sealed partial class DevaZare
{
    public const string SavedPositionDataKey = "SavedPositionData";

    // Set once a restore has reached a loaded world: from then on an empty board is a real state.
    private bool _snapshotRestored;

    protected override void OnDisable() => SaveSandData();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            SaveSandData();
        }
    }

    /// <summary>
    /// Writes every sand pixel of the board to Prefs. An empty board is stored as an empty
    /// snapshot, so a cleared board stays cleared after a restart; a world that cannot be read
    /// (teardown), or a board whose stored snapshot has not been restored yet, writes nothing.
    /// </summary>
    public void SaveSandData()
    {
        savedPositions.Clear();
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
                        savedPositions.Add(new PixelHashDataMaterial(x, y, m));
                    }
                }
            }
        }
        if (savedPositions.Count > 0 || (readable && _snapshotRestored && !HasQueuedDraws()))
        {
            Prefs.SetString(SavedPositionDataKey, SaveDataJson.Write(savedPositions));
        }
    }

    private bool HasQueuedDraws() => World is { } world && world.GetAllPixelsToDraw().Count > 0;

    /// <summary>The stored snapshot's pixels; empty when there is none or it cannot be read.</summary>
    public List<PixelHashDataMaterial> LoadSavedPixelData()
    {
        var s = Prefs.GetString(SavedPositionDataKey, string.Empty);
        try
        {
            return SaveDataJson.Read(s);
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
