namespace Sandspan.Services.Ads;

/// <summary>Whether the game's consent dialog gates the start of the ads.</summary>
public enum UserConsent
{
    ShowConsent = 0,
    None = 1,
}
