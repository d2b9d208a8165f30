namespace Sandspan.Services.Settings;

/// <summary>The publisher account behind the more-games and privacy links; <see cref="Custom"/> takes both from the panel.</summary>
public enum MoreGameAccount
{
    SandspanStudio = 0,
    QuietPixelGames = 1,
    DuneLabs = 2,
    Custom = 3,
}
