
namespace Sandspan.Game.Boosters;

/// <summary>
/// A power-up that the ad pacing switches off when the player goes home or restarts. The shovel
/// and the random-colour power-ups implement it; the pacing finds them in the scene.
/// </summary>
public interface IPacedPowerUp
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "A name the game's design fixes for the board and its scenes.")]
    bool powerEnable { get; set; }
}
