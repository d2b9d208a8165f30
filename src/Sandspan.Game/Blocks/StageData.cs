namespace Sandspan.Game.Blocks;

/// <summary>The authored stage list; stage i is the tray spawned while "CurrentStage" is i.</summary>
public sealed class StageData
{
    public List<Stage> stages = new();
}
