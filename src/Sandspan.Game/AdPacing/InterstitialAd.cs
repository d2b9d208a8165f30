using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Timing;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;
using Sandspan.Game.Boosters;

namespace Sandspan.Game.AdPacing;

/// <summary>
/// The ad-break panel: counts 3, 2, 1, 0, shows an interstitial with the coin animation, hides
/// itself a second later and gives the player 5 coins, whether or not an ad could be shown. It
/// counts in real time: game time stands still while it is up.
/// </summary>
public sealed class InterstitialAd : Behaviour
{
    public const int RewardCoins = 5;
    public const float HideDelay = 1f;

    private int _counter;
    private bool _shown;
    private bool _counting;
    private float _untilTick;

    public Text? counterText;
    public GameObject? coinsAnim;

    /// <summary>Shows the interstitial and restores the audio after it; found in the scene when unset.</summary>
    public AdsCall? adsCall;

    protected override void OnEnable()
    {
        _shown = true;
        coinsAnim?.SetActive(false);
        _counter = 4;
        _counting = true;
        _untilTick = 1f;
        CountDown();
    }

    protected override void Update()
    {
        if (!_counting)
        {
            return;
        }
        _untilTick -= Time.unscaledDeltaTime;
        if (_untilTick > 0f)
        {
            return;
        }
        _untilTick += 1f;
        CountDown();
    }

    protected override void OnDisable()
    {
        // Hidden early (or with the scene): the countdown must not go on behind it.
        _counting = false;
        if (!_shown)
        {
            return;
        }
        _shown = false;
        CoinsManager.Instance?.AddCoins(RewardCoins);
    }

    public void CountDown()
    {
        _counter--;
        if (counterText is not null)
        {
            counterText.text = _counter.ToString(CultureInfo.InvariantCulture);
        }
        if (_counter > 0)
        {
            return;
        }
        RemoteConfigurationValue.Instance?.OnInterstitialShown();
        _counting = false;
        (adsCall ??= GameHost.Require().FindObjectOfType<AdsCall>())?.ShowInterstitial();
        coinsAnim?.SetActive(true);
        var panel = gameObject;
        Tweens.DelayedCall(HideDelay, () =>
        {
            if (IsAlive(panel))
            {
                panel.SetActive(false);
            }
        }, ignoreTimeScale: true);
    }
}
