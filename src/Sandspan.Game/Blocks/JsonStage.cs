namespace Sandspan.Game.Blocks;

/// <summary>One stage of the stored stage list.</summary>
public sealed class JsonStage
{
    public List<JsonBlock>? blocks;
}
