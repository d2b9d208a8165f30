namespace Sandspan.Game.Blocks;

/// <summary>The stage list as stored in JSON: field for field the shape of <see cref="StageData"/>, enumerations as integers.</summary>
public sealed class JsonStageData
{
    public List<JsonStage>? stages;
}
