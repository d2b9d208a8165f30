using System.Collections;
using System.Globalization;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Timing;

namespace Sandspan.Services.CrossPromotion;

// The image walks: one entry at a time, from the cache or from the server, skipping installed
// games, this game and entries that do not pass the checks.
public sealed partial class CrossPromotionManager
{
    private readonly PromoList _interstitial = new(
        "Interstitial",
        serverDone: "CrossPromotion: All Interstitial AD Images Loaded From Server!",
        serverReading: "CrossPromotion: Reading Interstitial AD Image from Server...",
        serverFailed: "CrossPromotion: Unable to load Interstitial image from server!",
        serverLoaded: "Image {0} Loaded Successfully.",
        localDone: "CrossPromotion: All Interstitial AD Images Loaded From Local!",
        localReading: "CrossPromotion: Reading Interstitial AD Image from local...",
        localLoaded: "CrossPromotion: Interstitial Image {0} Loaded Successfully.");

    private readonly PromoList _banner = new(
        "Banner",
        serverDone: "CrossPromotion: All Banner AD Images Loaded From Server!",
        serverReading: "CrossPromotion: Reading Banner AD Image from Server...",
        serverFailed: "CrossPromotion: Unable to load Banner image from server!",
        serverLoaded: "CrossPromotion: Banner Image {0} Loaded Successfully.",
        localDone: "CrossPromotion: All Banner AD Images Loaded From Local!",
        localReading: "CrossPromotion: Reading banner AD Image from local...",
        localLoaded: "CrossPromotion: Banner Image {0} Loaded Successfully.");

    /// <summary>Loaded house interstitial images, in entry order.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the house-ad scene wiring uses.")]
    public IReadOnlyList<Sprite> interstitialSprites => _interstitial.Sprites;

    /// <summary>Loaded house banner images, in entry order.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the house-ad scene wiring uses.")]
    public IReadOnlyList<Sprite> bannerSprites => _banner.Sprites;

    /// <summary>The package id behind each interstitial image, parallel to <see cref="interstitialSprites"/>.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the house-ad scene wiring uses.")]
    public IReadOnlyList<string> interstitialStoreID => _interstitial.StoreIds;

    /// <summary>The package id behind each banner image, parallel to <see cref="bannerSprites"/>.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the house-ad scene wiring uses.")]
    public IReadOnlyList<string> bannerStoreID => _banner.StoreIds;

    public bool IsCrossPromotionInterstitialIsLoaded() => _interstitial.Ready;

    public bool IsCrossPromotionBannerIsLoaded() => _banner.Ready;

    /// <summary>Entries used of each list: each costs a texture, and a data file may list any number.</summary>
    public const int MaxEntries = 16;

    /// <summary>Largest size a house interstitial shows at (the portrait layout; a landscape picture turned round).</summary>
    public static readonly (int Width, int Height) InterstitialFit = (1080, 1920);

    public void LoadingCrossPromotionInterstitialADImageFromLocal() => StartLocalWalk(_interstitial, onIncomplete: null);

    public void LoadingCrossPromotionBannerADImageFromLocal() => StartLocalWalk(_banner, FallBackToServer);

    private void FallBackToServer()
    {
        Log.Warning(LocalOpenErrorLine);
        StartCoroutine(LoadDataFileFromServer());
    }

    private void StartLocalWalk(PromoList list, Action? onIncomplete)
    {
        if (!TryGetCache(out _) || crossPromotionData is null)
        {
            onIncomplete?.Invoke();
            return;
        }
        list.LocalWalkRunning = true;
        StartCoroutine(WalkFromLocal(list, onIncomplete));
    }

    /// <summary>The picture of entry <paramref name="k"/> made ready on a worker, bounded to the size it shows at.</summary>
    private Task<PreparedImage> PrepareImage(PromoList list, int k, bool portrait, Func<byte[]> bytes, bool cacheIt)
    {
        var (fitW, fitH) = list == _banner
            ? ((int)Math.Ceiling(Views.HouseBannerView.Size.X), (int)Math.Ceiling(Views.HouseBannerView.Size.Y))
            : portrait ? InterstitialFit : (InterstitialFit.Height, InterstitialFit.Width);
        var name = list.Kind + k.ToString(CultureInfo.InvariantCulture);
        var cache = _cache!;
        var path = ImagePathOf(list, k);
        var maxSide = _options.MaxImageSide;
        return Web.Run(() =>
        {
            var image = CrossPromotionImage.Prepare(bytes(), maxSide, fitW, fitH, name);
            if (cacheIt)
            {
                cache.WriteImage(path, image.Png);
            }
            return image;
        });
    }

    private bool IsFull(PromoList list)
    {
        if (list.Sprites.Count < MaxEntries)
        {
            return false;
        }
        if (!list.FullNoted)
        {
            list.FullNoted = true;
            Log.Info(LogPrefix + $"Only the first {MaxEntries} {list.Kind} entries are used.");
        }
        return true;
    }

    /// <summary>Raised on the main thread as each request for a picture leaves for the server, with its list ("Interstitial", "Banner") and entry.</summary>
    public event Action<string, int>? ImageRequested;

    public void LoadCrossPromotionInterstitialADFromServer() => StartServerWalk(_interstitial);

    public void LoadCrossPromotionBannerADFromServer() => StartServerWalk(_banner);

    public IEnumerator LoadingCrossPromotionInterstitialADImageFromServer() => WalkFromServer(_interstitial);

    public IEnumerator LoadingCrossPromotionBannerADImageFromServer() => WalkFromServer(_banner);

    private void StartServerWalk(PromoList list)
    {
        // One walk per list at a time: two would share the counter and load entries twice.
        if (list.ServerWalkRunning)
        {
            return;
        }
        StartCoroutine(list == _banner ? LoadingCrossPromotionBannerADImageFromServer() : LoadingCrossPromotionInterstitialADImageFromServer());
    }

    /// <summary>The list's entries as read (no copy), at most <see cref="CrossPromotionData.MaxEntriesRead"/> of them.</summary>
    private IReadOnlyList<CrossPromotionEntry> EntriesOf(PromoList list)
    {
        var data = crossPromotionData ?? throw new InvalidOperationException("The cross-promotion data file is not loaded.");
        return list == _banner ? data.bannerGamesList.bannerDataList : data.interstitialGamesList.interstitialDataList;
    }

    private static int CountOf(IReadOnlyList<CrossPromotionEntry> entries) => Math.Min(entries.Count, CrossPromotionData.MaxEntriesRead);

    private string ImagePathOf(PromoList list, int index) =>
        list == _banner ? _cache!.BannerImagePath(index) : _cache!.InterstitialImagePath(index);

    /// <summary>Entries checked in one frame at most, so that no list, however long, costs a frame.</summary>
    public const int EntriesCheckedPerFrame = 32;

    /// <summary>Whether entry <paramref name="k"/> is passed over: installed, this game, or failing the checks (noted for the list's one line).</summary>
    private bool Skips(PromoList list, CrossPromotionEntry entry, int k, bool portrait)
    {
        if (IsAppInstalled(entry.bundleID) || entry.bundleID == Application.identifier)
        {
            return true;
        }
        // The data file comes from outside: its ids become store links and its paths requests.
        if (!UrlPolicy.IsPackageId(entry.bundleID))
        {
            list.NoteSkipped(k, $"'{LogText.Clip(entry.bundleID, 80)}' is not a package id");
            return true;
        }
        if (!CrossPromotionWeb.IsWebUrl(entry.ImagePathFor(portrait)))
        {
            list.NoteSkipped(k, $"image path '{LogText.Clip(entry.ImagePathFor(portrait), 80)}' is not an http or https URL");
            return true;
        }
        return false;
    }

    /// <summary>One line for the entries of a list that failed their checks since the last such line.</summary>
    private static void ReportSkipped(PromoList list)
    {
        if (list.TakeSkipped() is { } line)
        {
            Log.Warning(LogPrefix + line);
        }
    }

    /// <summary>Loads every remaining entry of a list from the cache, each read and decoded on a worker; stops at the first that cannot be read.</summary>
    private IEnumerator WalkFromLocal(PromoList list, Action? onIncomplete)
    {
        var complete = false;
        try
        {
            var entries = EntriesOf(list);
            var portrait = IsPortrait();
            var checkedThisFrame = 0;
            while (list.Counter < CountOf(entries) && !IsFull(list))
            {
                if (++checkedThisFrame > EntriesCheckedPerFrame)
                {
                    checkedThisFrame = 1;
                    yield return null;
                }
                var k = list.Counter;
                var entry = entries[k];
                if (!Skips(list, entry, k, portrait))
                {
                    Log.Info(list.LocalReading);
                    var cache = _cache!;
                    var path = ImagePathOf(list, k);
                    var job = PrepareImage(list, k, portrait, () => cache.ReadImage(path), cacheIt: false);
                    yield return new WaitUntil(() => job.IsCompleted);
                    if (!job.IsCompletedSuccessfully)
                    {
                        LogException(job.Exception?.GetBaseException() ?? new OperationCanceledException());
                        yield break;
                    }
                    Append(list, entry.bundleID, CrossPromotionImage.Upload(job.Result, list.Kind + k.ToString(CultureInfo.InvariantCulture)));
                    Log.Info(string.Format(CultureInfo.InvariantCulture, list.LocalLoaded, k));
                }
                list.Counter++;
            }
            complete = true;
            Log.Info(list.LocalDone);
            list.Ready = true;
            if (list == _banner)
            {
                BannerStartAfterLoading();
            }
        }
        finally
        {
            list.LocalWalkRunning = false;
            ReportSkipped(list);
            if (!complete && !IsDestroyed)
            {
                onIncomplete?.Invoke();
            }
        }
    }

    private IEnumerator WalkFromServer(PromoList list)
    {
        list.ServerWalkRunning = true;
        try
        {
            // The banner walk may be asked for before the data file has arrived from the server,
            // and while the cache is still being read into the same list.
            while ((crossPromotionData is null && IsDataFilePending) || list.LocalWalkRunning)
            {
                yield return null;
            }
            if (crossPromotionData is null && string.IsNullOrWhiteSpace(_plistLink))
            {
                // House ads are off until a data URL is set: nothing to walk, nothing went wrong.
                yield break;
            }
            if (crossPromotionData is null || !TryGetCache(out _))
            {
                LogException(new InvalidOperationException("The cross-promotion data file is not loaded."));
                yield break;
            }
            var tries = 0;
            var checkedThisFrame = 0;
            while (true)
            {
                var entries = EntriesOf(list);
                if (list.Counter >= CountOf(entries) || IsFull(list))
                {
                    Log.Info(list.ServerDone);
                    list.Ready = true;
                    if (list == _banner)
                    {
                        BannerStartAfterLoading();
                    }
                    yield break;
                }
                if (++checkedThisFrame > EntriesCheckedPerFrame)
                {
                    checkedThisFrame = 0;
                    yield return null;
                    continue;
                }
                var k = list.Counter;
                var entry = entries[k];
                var portrait = IsPortrait();
                if (Skips(list, entry, k, portrait))
                {
                    list.Counter++;
                    tries = 0;
                    continue;
                }
                // A request ends this frame's share of checks: the next entry is checked after it.
                checkedThisFrame = 0;
                Log.Info(list.ServerReading);
                ImageRequested?.Invoke(list.Kind, k);
                var request = Web.Get(entry.ImagePathFor(portrait));
                yield return request;
                PreparedImage? image = null;
                string? error = request.Error;
                if (request.Succeeded)
                {
                    var bytes = request.Bytes;
                    var job = PrepareImage(list, k, portrait, () => bytes, cacheIt: true);
                    yield return new WaitUntil(() => job.IsCompleted);
                    if (job.IsCompletedSuccessfully)
                    {
                        image = job.Result;
                    }
                    else if (job.Exception?.GetBaseException() is InvalidDataException bad)
                    {
                        error = bad.Message;
                    }
                    else if (job.Exception?.GetBaseException() is { } e)
                    {
                        // The cache could not be written: the image is not taken, as before.
                        Log.Error("Exception : " + LogText.ClipRuns(e.Message));
                        yield break;
                    }
                    else
                    {
                        yield break;
                    }
                }
                if (image is null)
                {
                    Log.Warning(list.ServerFailed);
                    Log.Info(LogPrefix + $"{list.Kind} image {k}: {LogText.ClipRuns(error)}");
                    tries++;
                    // Retried later and a bounded number of times, so a dead image neither floods the server nor stalls the list.
                    if (tries >= _options.ImageTries)
                    {
                        Log.Warning(LogPrefix + $"Giving up on {list.Kind} image {k} after {tries} tries.");
                        list.Counter++;
                        tries = 0;
                        continue;
                    }
                    yield return new WaitForSecondsRealtime(_options.ImageRetryDelaySeconds * (1 << (tries - 1)));
                    continue;
                }
                Append(list, entry.bundleID, CrossPromotionImage.Upload(image, list.Kind + k.ToString(CultureInfo.InvariantCulture)));
                Log.Info(string.Format(CultureInfo.InvariantCulture, list.ServerLoaded, k));
                list.Counter++;
                tries = 0;
            }
        }
        finally
        {
            list.ServerWalkRunning = false;
            ReportSkipped(list);
        }
    }

    private void Append(PromoList list, string bundleID, Texture2D texture)
    {
        _textures.Add(texture);
        list.StoreIds.Add(bundleID);
        list.Sprites.Add(Sprite.Whole(texture));
    }

    /// <summary>Walk state of one list: the next entry, what has loaded, and the texts of its log lines.</summary>
    private sealed class PromoList
    {
        public PromoList(string kind, string serverDone, string serverReading, string serverFailed, string serverLoaded, string localDone, string localReading, string localLoaded)
        {
            Kind = kind;
            ServerDone = serverDone;
            ServerReading = serverReading;
            ServerFailed = serverFailed;
            ServerLoaded = serverLoaded;
            LocalDone = localDone;
            LocalReading = localReading;
            LocalLoaded = localLoaded;
        }

        public string Kind { get; }
        public string ServerDone { get; }
        public string ServerReading { get; }
        public string ServerFailed { get; }
        public string ServerLoaded { get; }
        public string LocalDone { get; }
        public string LocalReading { get; }
        public string LocalLoaded { get; }
        public List<Sprite> Sprites { get; } = new();
        public List<string> StoreIds { get; } = new();
        public int Counter { get; set; }
        public bool Ready { get; set; }
        public bool ServerWalkRunning { get; set; }
        public bool LocalWalkRunning { get; set; }
        public bool FullNoted { get; set; }

        private const int ReasonsNamed = 3;
        private readonly List<string> _skipReasons = new();
        private int _skipped;

        public void NoteSkipped(int k, string reason)
        {
            if (_skipReasons.Count < ReasonsNamed)
            {
                _skipReasons.Add(string.Create(CultureInfo.InvariantCulture, $"entry {k}: {reason}"));
            }
            _skipped++;
        }

        /// <summary>The line for the entries skipped since the last one, or null when none were.</summary>
        public string? TakeSkipped()
        {
            if (_skipped == 0)
            {
                return null;
            }
            var more = _skipped - _skipReasons.Count;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"Skipped {_skipped} {Kind} {(_skipped == 1 ? "entry" : "entries")} that failed their checks ({string.Join("; ", _skipReasons)}{(more > 0 ? $"; and {more} more" : string.Empty)}).");
            _skipped = 0;
            _skipReasons.Clear();
            return line;
        }
    }
}
