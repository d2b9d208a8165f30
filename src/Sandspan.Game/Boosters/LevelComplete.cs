using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;
using Sandspan.Game.Hud;
using Sandspan.Game.Outside;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Boosters;

/// <summary>
/// The level-complete panel: the score counted up to the HUD's (and following it while the panel
/// is up), a fixed coin reward on Continue, or that reward times the multiplier under the bar's
/// pointer for watching a rewarded ad. Both buttons name the tickets they give.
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

    /// <summary>The buttons' captions, written from the reward and the multiplier.</summary>
    public Text? continueCaption;

    public Text? rewardedCaption;

    private int _rewardedCoins;
    private float _countElapsed;
    private bool _counting;
    private int _shownScore = -1;
    private int _shownMultiplier = -1;

    /// <summary>The coins the rewarded ad will pay, fixed when its button was pressed.</summary>
    public int RewardedCoins => _rewardedCoins;

    protected override void OnEnable()
    {
        GameSfxController.Instance?.SuccessVibration();
        _rewardedCoins = 0;
        rewardedBarAnim?.Play();
        ButtonInteract(true);
        if (continueCaption is not null)
        {
            continueCaption.text = "CONTINUE +" + Plain(coinsOnLevelCleared) + " TICKETS";
        }
        _shownMultiplier = -1;
        _shownScore = -1;
        _countElapsed = 0f;
        _counting = true;
        InGameMenu.Instance?.counterSoundPlayedCallback.Invoke();
        ShowScore(0);
        ShowMultiplier();
    }

    protected override void OnDisable()
    {
        if (_counting)
        {
            _counting = false;
            InGameMenu.Instance?.counterSoundStopCallback.Invoke();
        }
    }

    // Counts up on game time towards the score as it is now, so points that arrive while the
    // panel is up (a clear still erasing) show here as on the HUD. Late, after the bar has moved.
    protected override void LateUpdate()
    {
        var score = InGameMenu.score;
        if (_counting)
        {
            _countElapsed += Time.deltaTime;
            if (_countElapsed < ScoreCountSeconds)
            {
                ShowScore(Mathf.RoundToInt(score * (_countElapsed / ScoreCountSeconds)));
                ShowMultiplier();
                return;
            }
            _counting = false;
            InGameMenu.Instance?.counterSoundStopCallback.Invoke();
        }
        ShowScore(score);
        ShowMultiplier();
    }

    private void ShowScore(int value)
    {
        if (value == _shownScore || scoreText is null)
        {
            return;
        }
        _shownScore = value;
        scoreText.text = Plain(value);
    }

    private void ShowMultiplier()
    {
        var m = rewardedBar?.amount ?? 1;
        if (m == _shownMultiplier || rewardedCaption is null)
        {
            return;
        }
        _shownMultiplier = m;
        rewardedCaption.text = "WATCH AD: " + Plain(m) + "X = " + Plain(m * coinsOnLevelCleared) + " TICKETS";
    }

    private static string Plain(int v) => v.ToString(CultureInfo.InvariantCulture);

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
        GameOutside.ShowRewardAd(RewardOnAd);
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
