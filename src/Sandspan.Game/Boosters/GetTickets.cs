using Sandspan.Engine.Core;
using Sandspan.Game.Audio;
using Sandspan.Game.Board;
using Sandspan.Game.Outside;

namespace Sandspan.Game.Boosters;

/// <summary>The rewarded-coins button: a rewarded ad pays <see cref="ticketToAdd"/> coins.</summary>
public sealed class GetTickets : Behaviour
{
    public int ticketToAdd = 50;
    public GameObject? ticketAnim;

    /// <summary>The button's press; nothing while a popup holds the board.</summary>
    public void OnPressed()
    {
        if (DevaZare.Instance is { gameState: GameState.Popup })
        {
            return;
        }
        GameOutside.ShowRewardAd(GetTicketsBtRewardedAd);
    }

    public void GetTicketsBtRewardedAd(string result)
    {
        if (ticketAnim is not null)
        {
            ticketAnim.SetActive(false);
            ticketAnim.SetActive(true);
        }
        CoinsManager.Instance?.AddCoins(ticketToAdd);
        Invoke(nameof(DelayAfterShowAd), 0.1f);
    }

    public void DelayAfterShowAd() => AudioManager.Instance?.OnAdClosed();
}
