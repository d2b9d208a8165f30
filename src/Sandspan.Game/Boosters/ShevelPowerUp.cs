/*
 * Plugs the shovel's keys, usability test and effect into the base button, which runs the press,
 * stock and purchases.
 */
using Sandspan.Game.Board;

namespace Sandspan.Game.Boosters;

/// <summary>The shovel: erases (and scores) every pixel of one colour present on the board.</summary>
public sealed class ShevelPowerUp : PowerUpButton
{
    /// <summary>
    /// Changing this key would orphan saved stocks and make the base grant its free first use
    /// again.
    /// </summary>
    public const string StorageKey = "ShelvePower";
    public const string CoinsEvent = "GetShevelPowerWithCoins";
    public const string AdEvent = "GetShevelPowerWithRewardedAd";

    protected override string StoragePref => StorageKey;

    protected override string CoinPurchaseEvent => CoinsEvent;

    protected override string AdPurchaseEvent => AdEvent;

    protected override bool Usable(int level, DevaZare? board) =>
        board is not null && board.allMaterialsIndexInGame.Count > 0 && level >= levelToUnlock;

    /// <summary>
    /// Shown only once the level is reached, so the cause is a missing board or an empty colour
    /// list.
    /// </summary>
    protected override string? UnusableNotice => "Nothing to dig yet";

    protected override void ApplyEffect() => DevaZare.Instance?.UseShevelPower();

    public void GetShevelPowerWithCoins() => BuyWithCoins();

    public void GetShevelPowerWithAds() => BuyWithAds();
}
