using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.UI;
using Sandspan.Services.Ads;

namespace Sandspan.Services.CrossPromotion;

// Showing the loaded images: the full-screen house ad and the banner, and their clicks.
public sealed partial class CrossPromotionManager
{
    public const string StoreLinkPrefix = "market://details?id=";
    public const string InterstitialResult = "Cross-promotion Interstitial";

    private AdCallback? _onCompleteInterstitialAdCallBack;
    private int _currentInterstitialADIndex;
    private int _currentBannerADIndex;
    private bool _isCrossPromotionBannerAlreadyShowing;

    /// <summary>The full-screen house-ad panel.</summary>
    public GameObject? houseAdPanel;

    /// <summary>The image on the house-ad panel.</summary>
    public Image? interstitialADImage;

    /// <summary>The banner image that is shown and hidden.</summary>
    public Image? bannerImage;

    /// <summary>Further banner images a scene may configure; the banner itself uses <see cref="bannerImage"/>.</summary>
    public Image? topBannerImage;

    public Image? bottomBannerImage;

    public bool IsCrossPromotionBannerAlreadyShowing => _isCrossPromotionBannerAlreadyShowing;

    public bool IsInterstitialShowing => houseAdPanel is not null && houseAdPanel.activeSelf;

    bool IFullScreenCover.IsCovering => IsInterstitialShowing;

    /// <summary>The package id of the interstitial and the banner on screen (or last shown).</summary>
    public int CurrentInterstitialADIndex => _currentInterstitialADIndex;

    public int CurrentBannerADIndex => _currentBannerADIndex;

    /// <summary>Kept for the provider contract: there is nothing to start.</summary>
    public void Initialize()
    {
    }

    /// <summary>
    /// Offers the house interstitial in place of a network interstitial that was not ready;
    /// false when house ads are not running or not loaded.
    /// </summary>
    public static bool ShowInPlaceOfNetworkInterstitial(AdCallback? onComplete) =>
        Instance is { } manager && IsAlive(manager) && manager.ShowCrossPromotionInterstitialAD(onComplete, null, null);

    /// <summary>Shows the house interstitial; once up it can only be clicked or closed, and either completes it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "A signature the game's design gives: a house ad is never skipped and cannot fail once shown.")]
    public bool ShowCrossPromotionInterstitialAD(AdCallback? onCompleteCallBack, AdCallback? onSkippedCallBack, AdCallback? onFailedCallBack)
    {
        try
        {
            if (!_interstitial.Ready || _interstitial.Sprites.Count == 0)
            {
                Log.Info(LogPrefix + "CrossPromotion Interstitial is not ready yet!");
                return false;
            }
            if (houseAdPanel is null || interstitialADImage is null)
            {
                throw new InvalidOperationException("The house-ad panel is not set up.");
            }
            _onCompleteInterstitialAdCallBack = onCompleteCallBack;
            SetAllAudioVolume(0f);
            _currentInterstitialADIndex = Dice.Range(0, _interstitial.Sprites.Count);
            interstitialADImage.sprite = _interstitial.Sprites[_currentInterstitialADIndex];
            interstitialADImage.preserveAspect = true;
            houseAdPanel.SetActive(true);
            HideNetworkBanners();
            return true;
        }
        catch (Exception e)
        {
            LogException(e);
            return false;
        }
    }

    /// <summary>Bound to the panel's image: opens the advertised game's store page.</summary>
    public void OnCrossPromotionInterstitialADClicked()
    {
        SetAllAudioVolume(1f);
        if (_currentInterstitialADIndex < _interstitial.StoreIds.Count)
        {
            Application.OpenURL(StoreLinkPrefix + _interstitial.StoreIds[_currentInterstitialADIndex]);
        }
        var onComplete = _onCompleteInterstitialAdCallBack;
        ClearInterstitialCallbacks();
        onComplete?.Invoke(InterstitialResult);
        houseAdPanel?.SetActive(false);
        _isCrossPromotionBannerAlreadyShowing = false;
        if (IsOtherNetworkBannerLoaded())
        {
            ShowNetworkBanners();
        }
    }

    /// <summary>Bound to the panel's close button.</summary>
    public void OnCrossPromotionInterstitialADClosed()
    {
        var onComplete = _onCompleteInterstitialAdCallBack;
        ClearInterstitialCallbacks();
        onComplete?.Invoke(InterstitialResult);
        SetAllAudioVolume(1f);
        houseAdPanel?.SetActive(false);
        _isCrossPromotionBannerAlreadyShowing = false;
        Log.Info(LogPrefix + "Closing interstitial AD CP");
        if (IsOtherNetworkBannerLoaded())
        {
            Log.Info("Showing already loaded banner");
            ShowNetworkBanners();
        }
    }

    public bool ShowCrossPromotionBannerAD()
    {
        try
        {
            if (_banner.Ready && !_isCrossPromotionBannerAlreadyShowing)
            {
                RefreshCrossPromotionBannerAD();
                return true;
            }
            return false;
        }
        catch (Exception e)
        {
            LogException(e);
            return false;
        }
    }

    public void RefreshCrossPromotionBannerAD()
    {
        try
        {
            if (IsOtherNetworkBannerLoaded())
            {
                HideCrossPromotionBanner();
                return;
            }
            if (!_banner.Ready || _banner.Sprites.Count == 0)
            {
                return;
            }
            var image = bannerImage ?? throw new InvalidOperationException("The house banner image is not set up.");
            image.gameObject.SetActive(false);
            _currentBannerADIndex = Dice.Range(0, _banner.Sprites.Count);
            image.sprite = _banner.Sprites[_currentBannerADIndex];
            image.preserveAspect = true;
            image.gameObject.SetActive(true);
            _isCrossPromotionBannerAlreadyShowing = true;
        }
        catch (Exception e)
        {
            LogException(e);
            throw;
        }
    }

    public void HideCrossPromotionBanner()
    {
        try
        {
            CancelInvoke(nameof(RefreshCrossPromotionBannerAD));
            bannerImage?.gameObject.SetActive(false);
            _isCrossPromotionBannerAlreadyShowing = false;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, LogPrefix + "Exception : {0}", e.Message));
        }
    }

    /// <summary>Bound to the banner image: opens the advertised game's store page.</summary>
    public void OnCrossPromotionBannerClicked()
    {
        try
        {
            var id = _banner.StoreIds[_currentBannerADIndex];
            Log.Debug(LogPrefix + "Banner clicked: " + id);
            Application.OpenURL(StoreLinkPrefix + id);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, LogPrefix + "Exception : {0}", e.Message));
        }
    }

    /// <summary>Runs once a banner walk has finished: the house banner shows unless a network banner is up.</summary>
    private void BannerStartAfterLoading()
    {
        if (IsOtherNetworkBannerLoaded())
        {
            Log.Info(LogPrefix + "Banner from other network is already loaded...");
            return;
        }
        ShowCrossPromotionBannerAD();
    }

    private void ClearInterstitialCallbacks() => _onCompleteInterstitialAdCallBack = null;
}
