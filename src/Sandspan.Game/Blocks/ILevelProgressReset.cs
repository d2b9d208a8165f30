
namespace Sandspan.Game.Blocks;

/// <summary>
/// The level manager's side of a counted restart: levels and stages back to the start, then the
/// score target of the first level. The pacing finds the implementer in the scene.
/// </summary>
public interface ILevelProgressReset
{
    /// <summary>Runs the level manager's reset of levels, then of stages, then sets the level target.</summary>
    void ResetLevelProgress();
}
