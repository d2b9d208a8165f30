namespace Sandspan.Game.Blocks;

/// <summary>One tray: the pieces spawned together, slot by slot.</summary>
public sealed class Stage
{
    public List<BlockSpawnData> blocks = new();
}
