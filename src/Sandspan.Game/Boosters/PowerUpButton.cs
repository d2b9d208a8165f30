using System.Collections;
using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Storage;
using Sandspan.Engine.Tweening;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Hud;
using Sandspan.Game.Outside;
using Sandspan.Services.Analytics;

namespace Sandspan.Game.Boosters;

/// <summary>
/// A power-up button beside the board: a stock of uses kept in Prefs (one free use at the first
/// start), locked below <see cref="levelToUnlock"/>, restocked from its purchase panel with
/// coins or a rewarded ad. Before every use it refreshes the list of colours on the board.
/// </summary>
public abstract class PowerUpButton : Behaviour, IPacedPowerUp
{
    /// <summary>Seconds after start before the first availability check, regardless of the time scale.</summary>
    public const float FirstCheckDelay = 1.0f;

    public int costOfPower = 100;
    public int levelToUnlock = 1;
    public GameObject? locker;
    public GameObject? icon;
    public GameObject? counter;
    public GameObject? plus;
    public Text? counterText;
    public Text? levelToUnlockText;
    public GameObject? powerUpPanel;

    /// <summary>Shown on the purchase panel when the coins do not reach the price.</summary>
    public GameObject? notEnoughCoins;

    /// <summary>A short notice beside the button saying why a press did nothing; it hides itself.</summary>
    public GameObject? notice;

    public Text? noticeText;

    private Tween? _firstCheck;

    // The level the lock shows; -1 before it first shows.
    private int _shownLevel = -1;

    /// <summary>Result of the last usability test.</summary>
    public bool powerEnable { get; set; }

    /// <summary>Prefs key of the stock.</summary>
    protected abstract string StoragePref { get; }

    protected abstract string CoinPurchaseEvent { get; }

    protected abstract string AdPurchaseEvent { get; }

    /// <summary>Whether the power can act at level <paramref name="level"/> on the board as last scanned.</summary>
    protected abstract bool Usable(int level, DevaZare? board);

    /// <summary>What a press on an unlocked button that cannot act says; nothing when null.</summary>
    protected virtual string? UnusableNotice => null;

    protected abstract void ApplyEffect();

    protected override void OnEnable()
    {
        if (!Prefs.HasKey(StoragePref))
        {
            AddPower();
        }
    }

    protected override void Start() =>
        _firstCheck = Tweens.DelayedCall(FirstCheckDelay, () =>
        {
            if (IsAlive(this) && gameObject.activeInHierarchy)
            {
                StartCoroutine(CheckAvailability());
            }
        }, ignoreTimeScale: true);

    protected override void OnDestroy() => _firstCheck?.Kill();

    // The level changes by more than scoring (a restart, a new game after a game over): the lock follows it whatever changed it.
    protected override void Update()
    {
        if (LevelManager.Instance is not null && LevelManager.GetLevelNumber() != _shownLevel)
        {
            ShowLock(LevelManager.GetLevelNumber());
        }
    }

    /// <summary>Refreshes the board's colour list, then the usability and the lock display.</summary>
    public IEnumerator CheckAvailability()
    {
        if (DevaZare.Instance is { } board)
        {
            yield return board.GetAllMaterialInGrid();
        }
        CheckUnlock();
    }

    public void CheckUnlock()
    {
        if (LevelManager.Instance is null)
        {
            return;
        }
        var level = LevelManager.GetLevelNumber();
        powerEnable = Usable(level, DevaZare.Instance);
        ShowLock(level);
    }

    /// <summary>Shows the lock or the icon for the current level, without judging a use.</summary>
    public void RefreshLock()
    {
        if (LevelManager.Instance is not null)
        {
            ShowLock(LevelManager.GetLevelNumber());
        }
    }

    private void ShowLock(int level)
    {
        _shownLevel = level;
        // The stock badge shows locked or not; without this a later start showed both its badges at once.
        CheckAvailablePower();
        if (level < levelToUnlock)
        {
            icon?.SetActive(false);
            locker?.SetActive(true);
            if (levelToUnlockText is not null)
            {
                levelToUnlockText.gameObject.SetActive(true);
                // Levels count from 0 inside and from 1 on the HUD's level bar; the lock names the one the player will see.
                levelToUnlockText.text = "LVL " + (levelToUnlock + 1).ToString(CultureInfo.InvariantCulture);
            }
            return;
        }
        icon?.SetActive(true);
        locker?.SetActive(false);
        levelToUnlockText?.gameObject.SetActive(false);
    }

    public void CheckAvailablePower()
    {
        var n = GetPower();
        counter?.SetActive(n > 0);
        plus?.SetActive(n <= 0);
        if (counterText is not null)
        {
            counterText.text = n.ToString(CultureInfo.InvariantCulture);
        }
    }

    public int GetPower() => StoredCounter.Get(StoragePref);

    public void AddPower()
    {
        StoredCounter.Add(StoragePref, 1);
        CheckAvailablePower();
    }

    public void DecrementPower()
    {
        StoredCounter.Add(StoragePref, -1);
        CheckAvailablePower();
    }

    /// <summary>The button's press; nothing while a popup holds the board.</summary>
    public void OnPressed()
    {
        if (DevaZare.Instance is { gameState: GameState.Popup })
        {
            return;
        }
        StartCoroutine(ButtonClicked());
    }

    public IEnumerator ButtonClicked()
    {
        yield return CheckAvailability();
        if (!powerEnable)
        {
            var why = LevelManager.GetLevelNumber() < levelToUnlock
                ? "Unlocks at LVL " + (levelToUnlock + 1).ToString(CultureInfo.InvariantCulture)
                : UnusableNotice;
            if (why is not null)
            {
                ShowNotice(why);
            }
            yield break;
        }
        AudioManager.Instance?.ClickButtonSound();
        if (GetPower() <= 0)
        {
            powerUpPanel?.SetActive(true);
            yield break;
        }
        DecrementPower();
        ApplyEffect();
    }

    /// <summary>The purchase panel's coin button: one use for <see cref="costOfPower"/> coins.</summary>
    public void BuyWithCoins()
    {
        var coins = CoinsManager.Instance;
        if (coins is null || coins.GetCoins() < costOfPower)
        {
            Restart(notEnoughCoins);
            return;
        }
        AnalyticsManager.TriggerFirebaseEvent(CoinPurchaseEvent);
        coins.DeductCoins(costOfPower);
        AddPower();
        powerUpPanel?.SetActive(false);
    }

    /// <summary>The purchase panel's ad button.</summary>
    public void BuyWithAds() => GameOutside.ShowRewardAd(GetPower);

    /// <summary>The rewarded ad's completion: one use.</summary>
    public void GetPower(string callback)
    {
        AnalyticsManager.TriggerFirebaseEvent(AdPurchaseEvent);
        AddPower();
        powerUpPanel?.SetActive(false);
        Invoke(nameof(DelayAfterShowAd), 0.1f);
    }

    public void DelayAfterShowAd() => AudioManager.Instance?.OnAdClosed();

    private void ShowNotice(string text)
    {
        if (noticeText is not null)
        {
            noticeText.text = text;
        }
        Restart(notice);
    }

    // Shown afresh, so its hide timer starts again.
    private static void Restart(GameObject? display)
    {
        if (display is null)
        {
            return;
        }
        display.SetActive(false);
        display.SetActive(true);
    }
}
