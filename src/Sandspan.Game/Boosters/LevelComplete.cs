using Sandspan.Engine.Core;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;
using Sandspan.Game.Hud;
using Sandspan.Services.Ads;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Boosters;

/// <summary>
/// The level-complete panel: the counted-up score, a fixed coin reward on Continue, or that
/// reward times the multiplier under the bar's pointer for watching a rewarded ad.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    public const float ScoreCountSeconds = 1.0f;

    public Text? scoreText;
    public RewardedBar? rewardedBar;
    public RewardedBarAnimation? rewardedBarAnim;
    public Button? continueButton;
    public Button? rewardedButton;
    public int coinsOnLevelCleared = 20;
    public GameObject? coinsReward;

    private int _rewardedCoins;

    /// <summary>The coins the rewarded ad will pay, fixed when its button was pressed.</summary>
    public int RewardedCoins => _rewardedCoins;

    protected override void OnEnable()
    {
        GameSfxController.Instance?.SuccessVibration();
        _rewardedCoins = 0;
        rewardedBarAnim?.Play();
        ButtonInteract(true);
        InGameMenu.Instance?.PlayTypewriter(0, InGameMenu.score, scoreText, ScoreCountSeconds, true);
    }

    public void ButtonInteract(bool interactable)
    {
        if (continueButton is not null)
        {
            continueButton.interactable = interactable;
        }
        if (rewardedButton is not null)
        {
            rewardedButton.interactable = interactable;
        }
    }

    public void ContinueButtonClicked()
    {
        gameObject.SetActive(false);
        ButtonInteract(false);
        CoinsManager.Instance?.AddCoins(coinsOnLevelCleared);
        ShowCoinsReward();
    }

    public void RewardedButtonClicked()
    {
        rewardedBarAnim?.Stop();
        _rewardedCoins = (rewardedBar?.amount ?? 1) * coinsOnLevelCleared;
        AdsManager.Instance?.ShowRewardAd(RewardOnAd);
    }

    public void RewardOnAd(string result)
    {
        ButtonInteract(false);
        gameObject.SetActive(false);
        CoinsManager.Instance?.AddCoins(_rewardedCoins);
        ShowCoinsReward();
        // This panel is hidden now; the fly-in (or the HUD) waits the moment before the audio comes back.
        InGameMenu.Instance?.StartCoroutine(AfterAd());
    }

    public void DelayAfterShowAd() => AudioManager.Instance?.OnAdClosed();

    private System.Collections.IEnumerator AfterAd()
    {
        yield return new Sandspan.Engine.Timing.WaitForSeconds(0.1f);
        DelayAfterShowAd();
    }

    private void ShowCoinsReward()
    {
        if (coinsReward is null)
        {
            return;
        }
        // Shown afresh, so a fly-in still running starts over with the new coins.
        coinsReward.SetActive(false);
        coinsReward.SetActive(true);
    }
}
