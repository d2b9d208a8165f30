using System.Text.Json;
using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Blocks;

/// <summary>
/// Reads and writes the stage list in its JSON shape. Import checks every entry, so a typo in
/// the authored file is a clear error naming the stage and slot instead of a strange tray.
/// </summary>
public static class StageDataImporter
{
    public const string Address = "stages/stages.json";

    /// <summary>The most pieces a tray may hold: one per spawn slot of the game scene.</summary>
    public const int MaxBlocksPerStage = 3;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonSerializerOptions WriteOptions = new() { IncludeFields = true };

    /// <summary>Parses and checks a stage list; throws <see cref="InvalidDataException"/> naming the first bad entry.</summary>
    public static StageData ImportJson(string json)
    {
        JsonStageData? root;
        try
        {
            root = JsonSerializer.Deserialize<JsonStageData>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The stage list is not valid JSON: {e.Message}", e);
        }
        if (root?.stages is not { Count: > 0 } stages)
        {
            throw new InvalidDataException("The stage list holds no stages.");
        }
        var data = new StageData();
        for (var s = 0; s < stages.Count; s++)
        {
            if (stages[s]?.blocks is not { Count: > 0 } blocks)
            {
                throw new InvalidDataException($"Stage {s} has no pieces.");
            }
            if (blocks.Count > MaxBlocksPerStage)
            {
                throw new InvalidDataException($"Stage {s} has {blocks.Count} pieces; a tray has {MaxBlocksPerStage} slots.");
            }
            var stage = new Stage();
            for (var b = 0; b < blocks.Count; b++)
            {
                var j = blocks[b] ?? throw new InvalidDataException($"Stage {s}, slot {b} is empty.");
                if (!Enum.IsDefined((BlockType)j.blockType))
                {
                    throw new InvalidDataException($"Stage {s}, slot {b}: blockType {j.blockType} is not a shape (0 to 4).");
                }
                if (!IsColour(j.color))
                {
                    throw new InvalidDataException($"Stage {s}, slot {b}: color {j.color} is not a sand colour ({(int)PixelMaterialId.Orange} to {(int)PixelMaterialId.Blue}).");
                }
                stage.blocks.Add(new BlockSpawnData { blockType = (BlockType)j.blockType, color = (PixelMaterialId)j.color, isDoubleBlock = j.isDoubleBlock });
            }
            data.stages.Add(stage);
        }
        return data;
    }

    /// <summary>The stage list in its JSON shape: field names as keys, enumeration values as integers.</summary>
    public static string ToJson(StageData data, bool indented = false)
    {
        var root = new JsonStageData
        {
            stages = data.stages.Select(s => new JsonStage
            {
                blocks = s.blocks.Select(b => new JsonBlock { blockType = (int)b.blockType, color = (int)b.color, isDoubleBlock = b.isDoubleBlock }).ToList(),
            }).ToList(),
        };
        return JsonSerializer.Serialize(root, indented ? new JsonSerializerOptions(WriteOptions) { WriteIndented = true } : WriteOptions);
    }

    public static bool IsColour(int id) => id >= (int)PixelMaterialId.Orange && id <= (int)PixelMaterialId.Blue;
}
