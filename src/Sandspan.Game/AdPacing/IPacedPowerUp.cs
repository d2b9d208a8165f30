namespace Sandspan.Game.AdPacing;

/// <summary>
/// A power-up that the ad pacing switches off when the player goes home or restarts. The shovel
/// and the random-colour power-ups implement it; the pacing finds them in the scene.
/// </summary>
public interface IPacedPowerUp
{
    bool powerEnable { get; set; }
}
