using System.Collections;
using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Timing;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;
using Sandspan.Game.Hud;
using Sandspan.Game.Outside;
using Sandspan.Services.Analytics;
using Sandspan.Services.Settings;

namespace Sandspan.Game.Boosters;

/// <summary>
/// The revive offer, shown as the HUD's fail popup: a countdown with a tick per second, a revive
/// for coins and a revive for a rewarded ad; when the countdown runs out, the game-over panel
/// with the counted-up score and best score.
/// </summary>
public sealed class ReviveGame : Behaviour
{
    public const string ReviveWithCoinsEvent = "ReviveGameWithCoins";
    public const string ReviveWithAdEvent = "ReviveGameWithRewardedAd";

    /// <summary>Seconds the game-over labels take to count up.</summary>
    public const float ScoreCountSeconds = 1.0f;

    /// <summary>
    /// Real seconds without a full-screen ad after which a revive ad counts as closed without its
    /// reward; longer than the networks take to open an ad or to hand over a reward after closing.
    /// </summary>
    public const float AdClosedGraceSeconds = 1.5f;

    public int coinsToRevive = 100;
    public GameObject? gameFailPop;
    public Text? coinsText;
    public Text? countdownText;
    public Text? gameFailScoreText;
    public Text? gameFailHighScoreText;

    /// <summary>Shown on the game-over panel when the game's score beat every earlier one.</summary>
    public GameObject? newBestBadge;
    public int countdown = 5;
    public bool counterStop;

    /// <summary>Shown when a coin revive finds too few coins; the countdown resumes when it hides.</summary>
    public GameObject? notEnoughCoins;

    /// <summary>Real seconds the too-few-coins notice holds the countdown.</summary>
    public float notEnoughCoinsSeconds = 1.5f;

    /// <summary>Raised after a revive (coins or ad) has started the board reset; the scene leaves the popup state here.</summary>
    public UiEvent revivedCallback = new();

    /// <summary>Raised as either revive button is pressed, before anything else; the ad pacing gives its play timer a fresh interval.</summary>
    public UiEvent reviveAskedCallback = new();

    private int _counter;
    private Coroutine? _adWatch;
    private bool _adRewarded;
    private Tween? _noticeResume;

    /// <summary>Seconds left on the countdown (−1 once the game-over panel has opened).</summary>
    public int Counter => _counter;

    /// <summary>True while the countdown timer runs (it may be paused by <see cref="counterStop"/>).</summary>
    public bool IsCounting => IsInvoking(nameof(CountdownToFail));

    protected override void OnEnable()
    {
        GameSfxController.Instance?.FailureVibration();
        _counter = countdown;
        if (coinsText is not null)
        {
            coinsText.text = coinsToRevive.ToString(CultureInfo.InvariantCulture) + " TICKETS";
        }
        notEnoughCoins?.SetActive(false);
        counterStop = false;
        CancelInvoke(nameof(CountdownToFail));
        InvokeRepeating(nameof(CountdownToFail), 0f, 1f);
    }

    protected override void OnDisable()
    {
        // A hidden offer counts nothing; the next fail starts a fresh countdown.
        CancelInvoke(nameof(CountdownToFail));
        _noticeResume?.Kill();
        _noticeResume = null;
    }

    /// <summary>Resumes a paused countdown (a scene hook, also used when the too-few-coins notice ends).</summary>
    public void StartCountDown()
    {
        counterStop = false;
        if (_counter >= 0 && gameObject.activeInHierarchy && !IsInvoking(nameof(CountdownToFail)))
        {
            InvokeRepeating(nameof(CountdownToFail), 1f, 1f);
        }
    }

    public void CountdownToFail()
    {
        if (counterStop)
        {
            return;
        }
        AudioManager.Instance?.PlayTick();
        if (countdownText is not null)
        {
            countdownText.text = _counter.ToString(CultureInfo.InvariantCulture);
        }
        if (_counter != 0)
        {
            _counter--;
            return;
        }
        ActiveGameFailPop();
        CancelInvoke(nameof(CountdownToFail));
        _counter = -1;
    }

    /// <summary>The countdown ran out: the game-over panel with both scores counted up from 0.</summary>
    public void ActiveGameFailPop()
    {
        GameSfxController.Instance?.FailureVibration();
        var hud = InGameMenu.Instance;
        var finished = Records.GameRecorder.Instance?.GameOver();
        // The game is over: nothing of it goes on into the next one.
        InGameMenu.EndGame();
        newBestBadge?.SetActive(finished is { IsNewBest: true });
        gameFailPop?.SetActive(true);
        if (hud is not null)
        {
            hud.PlayTypewriter(0, InGameMenu.score, gameFailScoreText, ScoreCountSeconds, true);
            hud.PlayTypewriter(0, InGameMenu.GetHighScore(), gameFailHighScoreText, ScoreCountSeconds, true);
        }
        gameObject.SetActive(false);
    }

    public void OnReviveGameWithCoins()
    {
        reviveAskedCallback.Invoke();
        counterStop = true;
        var coins = CoinsManager.Instance;
        if (coins is null || coins.GetCoins() < coinsToRevive)
        {
            // Too few coins: say so, and count on once the notice has been read.
            if (notEnoughCoins is not null)
            {
                notEnoughCoins.SetActive(true);
                _noticeResume?.Kill();
                _noticeResume = Tweens.DelayedCall(notEnoughCoinsSeconds, () =>
                {
                    _noticeResume = null;
                    if (IsAlive(this))
                    {
                        notEnoughCoins.SetActive(false);
                        StartCountDown();
                    }
                }, ignoreTimeScale: true);
            }
            return;
        }
        CancelInvoke(nameof(CountdownToFail));
        AnalyticsManager.TriggerFirebaseEvent(ReviveWithCoinsEvent);
        coins.DeductCoins(coinsToRevive);
        Revive();
    }

    public void OnReviveGameWithAds()
    {
        reviveAskedCallback.Invoke();
        if (!GameOutside.AdsRunning)
        {
            return;
        }
        if (GameOutside.RewardReady)
        {
            // The countdown and the world stand still while the ad shows.
            Time.timeScale = 0f;
            _adRewarded = false;
            if (_adWatch is { IsDone: false })
            {
                StopCoroutine(_adWatch);
            }
            _adWatch = StartCoroutine(RestoreTimeWhenAdClosesUnrewarded());
        }
        GameOutside.ShowRewardAd(ReviveWithAds);
    }

    /// <summary>The rewarded ad's completion: the revive.</summary>
    public void ReviveWithAds(string result)
    {
        _adRewarded = true;
        CancelInvoke(nameof(CountdownToFail));
        Time.timeScale = 1f;
        AnalyticsManager.TriggerFirebaseEvent(ReviveWithAdEvent);
        Revive();
        // The offer is hidden now; the HUD restores the audio after the ad.
        InGameMenu.Instance?.StartCoroutine(RestoreAudioAfterAd());
    }

    /// <summary>
    /// An ad closed without its reward calls nothing back; without this the time scale would stay 0
    /// and the offer's countdown, which runs on game time, would never move again.
    /// </summary>
    private IEnumerator RestoreTimeWhenAdClosesUnrewarded()
    {
        var quietSince = Time.realtimeSinceStartup;
        while (!_adRewarded)
        {
            if (AdOnScreen())
            {
                quietSince = Time.realtimeSinceStartup;
            }
            else if (Time.realtimeSinceStartup - quietSince >= AdClosedGraceSeconds)
            {
                if (Time.timeScale == 0f)
                {
                    Time.timeScale = 1f;
                }
                yield break;
            }
            yield return null;
        }
    }

    private static bool AdOnScreen() => AdCover.FullScreenAdUp;

    private static IEnumerator RestoreAudioAfterAd()
    {
        yield return new WaitForSeconds(0.1f);
        DelayAfterShowAd();
    }

    public static void DelayAfterShowAd() => AudioManager.Instance?.OnAdClosed();

    private void Revive()
    {
        InGameMenu.Instance?.ReviveGame();
        gameObject.SetActive(false);
        revivedCallback.Invoke();
    }
}
