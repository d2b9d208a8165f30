/*
 * Mirrors the state of an AdScreen onto one canvas by polling it. Ensure creates the view once and
 * Bind builds both the ad card and the consent form up front, hidden; from then on Refresh
 * compares the screen's current slot and form with the ones shown last, toggles the two roots and
 * rewrites their texts. Button presses go the other way, to the shown slot or form, and the card
 * disappears when a later Refresh finds that the screen has dropped it.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.UI;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Services.Ads.Views;

/// <summary>
/// Draws what the simulated networks put on screen: the full-window card of an interstitial,
/// rewarded or app-open ad with its network, format, countdown and close button, the first
/// network's consent form, and the banners at their positions. While a card or the form is up,
/// a dim layer over the whole window takes every pointer, so the game below gets no input.
/// </summary>
public sealed partial class AdOverlayView : Behaviour
{
    private static readonly Vec2 CardSize = new(920, 1240);

    private AdScreen? _screen;
    private Canvas? _canvas;
    private GameObject? _fullScreenRoot;
    private Text? _networkLabel;
    private Text? _formatLabel;
    private Text? _fillerLabel;
    private Text? _countdownLabel;
    private Text? _closeLabel;
    private Button? _closeButton;
    private Button? _cardButton;
    private GameObject? _consentRoot;
    private Text? _consentBody;
    /// <summary>
    /// The slot drawn by the last Refresh. It serves both as the change marker and as the target of
    /// the card's buttons, so it must be updated together with the root's visibility.
    /// </summary>
    private FullScreenAdSlot? _shownSlot;
    private ConsentFormSlot? _shownForm;

    /// <summary>The overlay of the running game, made on first use; it survives scene loads.</summary>
    public static AdOverlayView Ensure(AdScreen screen)
    {
        var existing = HostLocal<AdOverlayView>.Get();
        // An existing view keeps the screen it was bound to; the argument is ignored on later
        // calls.
        if (existing is not null)
        {
            return existing;
        }
        var canvas = AdUi.Canvas("AdOverlay", AdViewStyle.OverlayOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<AdOverlayView>();
        // The component has no screen until Bind runs, and Refresh does nothing before that. Bind
        // builds both roots before its first Refresh, which relies on them being non-null.
        view.Bind(screen, canvas);
        HostLocal<AdOverlayView>.Set(view);
        return view;
    }

    /// <summary>The close button of the card that is up, for scripted runs and tests.</summary>
    public Button? CloseButton => _fullScreenRoot is { activeSelf: true } ? _closeButton : null;

    /// <summary>The countdown line of the card that is up.</summary>
    public string CountdownText => _countdownLabel?.text ?? string.Empty;

    /// <summary>
    /// Reflects the last Refresh, not the AdScreen itself: a slot set on the screen since then does
    /// not count yet.
    /// </summary>
    public bool IsShowingFullScreen => _fullScreenRoot is { activeSelf: true };

    public bool IsShowingConsentForm => _consentRoot is { activeSelf: true };

    public override int ExecutionOrder => 10_000;

    private void Bind(AdScreen screen, Canvas canvas)
    {
        _screen = screen;
        _canvas = canvas;
        BuildFullScreen(canvas.transform);
        BuildConsentForm(canvas.transform);
        Refresh();
    }

    /// <summary>
    /// Networks change the screen from their worker threads, so the view picks changes up here, in
    /// the frame loop, instead of letting those threads touch UI objects.
    /// </summary>
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_screen is null)
        {
            return;
        }
        var slot = _screen.FullScreen;
        // A full-screen ad takes precedence. A form that is waiting counts as null meanwhile, so
        // its root is hidden, and it comes back once the ad is gone.
        var form = slot is null ? _screen.ConsentForm : null;
        // Compared by reference, so a new slot with identical texts still counts as a change,
        // while edits to the network, format or filler of the same slot would not be redrawn.
        if (!ReferenceEquals(slot, _shownSlot))
        {
            _shownSlot = slot;
            _fullScreenRoot!.SetActive(slot is not null);
            if (slot is not null)
            {
                _networkLabel!.text = slot.Network;
                _formatLabel!.text = FormatName(slot.Format);
                _fillerLabel!.text = "Ad by " + slot.Filler;
            }
        }
        if (slot is not null)
        {
            // Runs on each refresh, outside the change check, because the remaining time moves
            // while the slot stays the same.
            UpdateCountdown(slot);
        }
        if (!ReferenceEquals(form, _shownForm))
        {
            _shownForm = form;
            _consentRoot!.SetActive(form is not null);
            if (form is not null)
            {
                _consentBody!.text = $"{form.Network} and its partners would like to show you personalised ads. You can choose limited ads instead.";
            }
        }
        RefreshBanners();
    }

    private void UpdateCountdown(FullScreenAdSlot slot)
    {
        // Rounds up so that a started second still shows: 4.2 gives 5. The small subtraction
        // absorbs floating-point noise, so 5.0000004 gives 5 instead of 6, and 0.0000005 already
        // counts as finished.
        var remaining = (int)Math.Ceiling(slot.Remaining(GameHost.Require().Time.RealtimeSinceStartup) - 1e-6);
        var rewarded = slot.Format == AdFormat.Rewarded;
        _countdownLabel!.text = remaining > 0
            ? (rewarded ? $"Reward in {remaining} s" : $"Ad ends in {remaining} s")
            : (rewarded ? "Reward earned" : "Thanks for watching");
        // Warns that closing a rewarded ad early forfeits the reward. Just the label changes here;
        // the press is passed to the slot whatever the countdown says.
        _closeLabel!.text = rewarded && remaining > 0 ? "Close (no reward)" : "Close";
    }

    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.AppOpen => "App open",
        AdFormat.MediumRectangle => "Medium rectangle",
        _ => "Banner",
    };

    private void BuildFullScreen(Transform parent)
    {
        var root = AdUi.Rect(parent, "FullScreenAd").Stretch();
        _fullScreenRoot = root.gameObject;
        AdUi.Blocker(root, "Dim", AdViewStyle.Dim);
        var card = AdUi.Panel(root, "Card", Vec2.Zero, CardSize, AdViewStyle.Panel, shadow: true);
        _cardButton = card.gameObject.AddComponent<Button>();
        // Looks up the slot at the moment of the click, so one card built once serves each ad in
        // turn, and a click with no slot does nothing.
        _cardButton.onClick.AddListener(() => _shownSlot?.Click());
        // The card opens the advertiser's page: the keys' focus goes to Close, so Enter never opens it by chance.
        _cardButton.navigable = false;
        var t = card.transform;
        _networkLabel = AdUi.Label(t, "Network", string.Empty, AdViewStyle.TitleSize, AdViewStyle.Accent, new Vec2(0, 460), new Vec2(820, 110));
        _formatLabel = AdUi.Label(t, "Format", string.Empty, AdViewStyle.BodySize, AdViewStyle.TextLight, new Vec2(0, 360), new Vec2(820, 80));
        // Not a raycast target, so a click on the creative area reaches the card's button behind
        // it.
        AdUi.Panel(t, "Creative", new Vec2(0, 40), new Vec2(760, 460), AdViewStyle.BannerFill).raycastTarget = false;
        AdUi.Label(t, "Creative Text", "Sandspan ad", AdViewStyle.TitleSize, AdViewStyle.TextDim, new Vec2(0, 40), new Vec2(700, 120));
        _fillerLabel = AdUi.Label(t, "Filler", string.Empty, AdViewStyle.SmallSize, AdViewStyle.TextDim, new Vec2(0, -250), new Vec2(820, 60));
        _countdownLabel = AdUi.Label(t, "Countdown", string.Empty, AdViewStyle.BodySize, AdViewStyle.TextLight, new Vec2(0, -360), new Vec2(820, 80));
        _closeButton = AdUi.Button(t, "Close", "Close", new Vec2(0, -500), new Vec2(560, 130));
        _closeLabel = _closeButton.GetComponentInChildren<Text>();
        _closeButton.onClick.AddListener(() => _shownSlot?.Close());
        // Must start hidden to match the null _shownSlot: Refresh sees no change while both are
        // null and would leave an active root on screen.
        _fullScreenRoot.SetActive(false);
    }

    private void BuildConsentForm(Transform parent)
    {
        var root = AdUi.Rect(parent, "ConsentForm").Stretch();
        _consentRoot = root.gameObject;
        AdUi.Blocker(root, "Dim", AdViewStyle.Dim);
        var card = AdUi.Panel(root, "Card", Vec2.Zero, new Vec2(920, 1000), AdViewStyle.Panel, shadow: true);
        var t = card.transform;
        AdUi.Label(t, "Title", "Your privacy", AdViewStyle.TitleSize, AdViewStyle.Accent, new Vec2(0, 380), new Vec2(820, 110));
        _consentBody = AdUi.Label(t, "Body", string.Empty,
            AdViewStyle.SmallSize, AdViewStyle.TextLight, new Vec2(0, 130), new Vec2(800, 320));
        var agree = AdUi.Button(t, "Consent", "Consent", new Vec2(0, -180), new Vec2(640, 130));
        // Answering does not hide the form here. The form's callback clears it from the screen,
        // and the next Refresh then deactivates the root.
        agree.onClick.AddListener(() => _shownForm?.Answer(true));
        var limited = AdUi.Button(t, "DoNotConsent", "Do not consent", new Vec2(0, -360), new Vec2(640, 130), AdViewStyle.TextDim);
        limited.onClick.AddListener(() => _shownForm?.Answer(false));
        _consentRoot.SetActive(false);
    }
}
