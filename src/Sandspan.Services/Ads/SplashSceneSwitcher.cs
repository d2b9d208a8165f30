namespace Sandspan.Services.Ads;

/// <summary>Whether the ads manager moves from the splash scene to the game scene.</summary>
public enum SplashSceneSwitcher
{
    Enable = 0,
    Disable = 1,
}
