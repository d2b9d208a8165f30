using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Game.Audio;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;

namespace Sandspan.Game.Boosters;

/// <summary>
/// The random-colour power: every piece of the tray takes one colour that is on the board, both
/// halves of a double piece included, so the power never paints a colour the board does not hold.
/// </summary>
public sealed class RandomColorPower : PowerUpButton
{
    public const string StorageKey = "RandomColorPower";

    // Its own purchase events, so that buying the power is not counted as a revive.
    public const string CoinsEvent = "GetRandomColorPowerWithCoins";
    public const string AdEvent = "GetRandomColorPowerWithRewardedAd";

    /// <summary>Material index used when the board holds no colour: Red.</summary>
    public const int EmptyBoardIndex = 12;

    protected override string StoragePref => StorageKey;

    protected override string CoinPurchaseEvent => CoinsEvent;

    protected override string AdPurchaseEvent => AdEvent;

    protected override bool Usable(int level, DevaZare? board) => level >= levelToUnlock;

    protected override void ApplyEffect() => RandomColorBlockSpawn();

    public void GetRandomColorPowerWithCoins() => BuyWithCoins();

    public void GetRandomColorPowerWithAds() => BuyWithAds();

    public void RandomColorBlockSpawn()
    {
        var board = DevaZare.Instance;
        var index = EmptyBoardIndex;
        if (board is not null && board.allMaterialsIndexInGame.Count > 0)
        {
            var list = board.allMaterialsIndexInGame;
            index = list[RandomSource.Current.Range(0, list.Count)].materialIndex;
        }
        AudioManager.Instance?.PlaySfx(SoundSynth.MultiColorPower);
        Log.Debug("Block Color To Change: " + index);
        var levels = LevelManager.Instance;
        if (board is null || levels is null)
        {
            return;
        }
        var colour = board.GetPixelMaterialId(index);
        foreach (var piece in levels.blocks.ToArray())
        {
            piece.AssignColors(colour, colour);
        }
    }
}
