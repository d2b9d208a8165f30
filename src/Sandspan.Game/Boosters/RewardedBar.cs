using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.UI;

namespace Sandspan.Game.Boosters;

/// <summary>The multiplier bar of the level-complete panel: the multiplier under its moving pointer.</summary>
public sealed class RewardedBar : Behaviour
{
    public int amount = 1;
    public Text? amountText;

    /// <summary>Called by the bar's animation whenever the pointer enters another segment.</summary>
    public void OnChangeCoins(int amountToSet)
    {
        amount = amountToSet;
        if (amountText is not null)
        {
            amountText.text = amount.ToString(CultureInfo.InvariantCulture) + "X";
        }
    }
}
