using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Services.Ads;
using Sandspan.Services.Configuration;
using Sandspan.Services.CrossPromotion.Views;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// House ads for the publisher's other games: a data file and images fetched over HTTP, cached in
/// the data folder, shown as a full-screen panel or a banner, clicks opening the store page.
/// Lives in the first scene and survives scene changes; loading starts only when asked.
/// </summary>
public sealed partial class CrossPromotionManager : Behaviour, IFullScreenCover
{
    public const string LogPrefix = "CrossPromotion: ";

    private string _plistLink = string.Empty;

    // Its own stream: house ads come and go when their downloads finish, and must not move the
    // game's random source (a recorded game would not repeat).
    private RandomSource? _dice;

    private RandomSource Dice => _dice ??= new RandomSource(GameHost.Require().Options.Seed ^ 0x5EED);
    private string _accountName = "GooglePlay";
    private HashSet<string> _installedIds = new(StringComparer.Ordinal);
    private CrossPromotionOptions _options = new();
    private string _crossPromotionCommonLinkPath = string.Empty;
    private int _loadingTries;
    private CrossPromotionWeb? _web;
    private CrossPromotionCache? _cache;
    private readonly List<Texture2D> _textures = new();

    /// <summary>The data file last parsed, from the cache or the server; null until then.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the house-ad scene wiring uses.")]
    public CrossPromotionData? crossPromotionData { get; private set; }

    /// <summary>The manager of the running game, set by the first one created.</summary>
    public static CrossPromotionManager? Instance => HostLocal<CrossPromotionManager>.Get();

    /// <summary>Full path of the cached data file, known once loading has started.</summary>
    public string CrossPromotionCommonLinkPath => _crossPromotionCommonLinkPath;

    /// <summary>Failed data-file requests this run.</summary>
    public int LoadingTries => _loadingTries;

    /// <summary>The HTTP client, exposed so drivers can wait for requests in flight.</summary>
    public CrossPromotionWeb Web => _web ??= new CrossPromotionWeb(_options.RequestTimeout, _options.MaxResponseBytes);

    /// <summary>Above the game's UI, below nothing: house ads cover the screen they are shown on.</summary>
    public const int CanvasSortingOrder = 900;

    /// <summary>
    /// Sets up house ads on the splash scene's long-lived <paramref name="owner"/>: the manager,
    /// configured from the "crossPromotion" section of the settings file, and its banner and
    /// full-screen panel on a canvas of their own. The scene then calls
    /// <see cref="LoadDataFileFromLocal"/> at start and <see cref="LoadCrossPromotionBannerADFromServer"/> after it.
    /// </summary>
    public static CrossPromotionManager Install(GameObject owner) =>
        Install(owner, CrossPromotionOptions.FromSettings(ServiceSettings.Current.CrossPromotion));

    public static CrossPromotionManager Install(GameObject owner, CrossPromotionOptions options)
    {
        var manager = AddTo(owner, options);
        if (!ReferenceEquals(Instance, manager))
        {
            return manager;
        }
        var canvas = Canvas.Create("CrossPromotionCanvas", CanvasSortingOrder);
        canvas.transform.SetParent(owner.transform, false);
        HouseBannerView.Create(canvas, manager);
        HouseInterstitialPanel.Create(canvas, manager);
        return manager;
    }

    /// <summary>
    /// Puts a configured manager on <paramref name="owner"/>, without views. The scene then calls
    /// <see cref="LoadDataFileFromLocal"/> at start and <see cref="LoadCrossPromotionBannerADFromServer"/> after it.
    /// </summary>
    public static CrossPromotionManager AddTo(GameObject owner, CrossPromotionOptions options)
    {
        var manager = owner.AddComponent<CrossPromotionManager>();
        manager.Configure(options);
        return manager;
    }

    public void Configure(CrossPromotionOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _plistLink = options.DataUrl ?? string.Empty;
        _accountName = options.AccountName ?? string.Empty;
        _installedIds = new HashSet<string>(options.InstalledIds ?? Array.Empty<string>(), StringComparer.Ordinal);
        _cache = null;
        _web?.Dispose();
        _web = null;
    }

    protected override void Awake()
    {
        if (!HostLocal<CrossPromotionManager>.Register(this))
        {
            Destroy(gameObject);
            return;
        }
        HostLocal<IFullScreenCover>.Set(this);
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        HostLocal<CrossPromotionManager>.Clear(this);
        HostLocal<IFullScreenCover>.Clear(this);
        _web?.Dispose();
        _web = null;
        foreach (var t in _textures)
        {
            t.Dispose();
        }
        _textures.Clear();
    }

    /// <summary>
    /// Whether a game is installed. A desktop has no package manager to ask, so the ids listed in
    /// the settings stand for the installed games.
    /// </summary>
    public static bool IsAppInstalled(string bundleID)
    {
        try
        {
            var manager = Instance;
            return manager is not null && manager._installedIds.Contains(bundleID);
        }
        catch (Exception e)
        {
            Log.Warning(LogPrefix + "Exception : " + LogText.ClipRuns(e.Message) + " , ID:" + LogText.Clip(bundleID));
            return false;
        }
    }

    private static bool IsPortrait() => Screen.orientation == ScreenOrientation.Portrait;

    private bool TryGetCache(out CrossPromotionCache cache)
    {
        if (_cache is null)
        {
            if (!CrossPromotionCache.IsValidAccountName(_accountName))
            {
                Log.Error(LogPrefix + $"Account name '{_accountName}' cannot be a cache folder; house ads are off.");
                cache = null!;
                return false;
            }
            _cache = new CrossPromotionCache(Application.persistentDataPath, _accountName);
        }
        cache = _cache;
        return true;
    }

    // Messages of requests and files quote URLs and paths that come from the data file.
    private static void LogException(Exception e) => Log.Error(LogPrefix + "Exception : " + LogText.ClipRuns(e.Message));
}
