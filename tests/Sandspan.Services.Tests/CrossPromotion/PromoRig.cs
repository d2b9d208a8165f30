using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Services.CrossPromotion;
using Sandspan.Services.Tests.Support;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.CrossPromotion;

/// <summary>
/// A loopback server and a data folder shared by successive launches. Each launch is a fresh
/// headless host with a manager pointed at the server; frames advance the manual clock, and a
/// frame waits for requests in flight first, so network time never becomes game time.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public const string DataPath = "/promo.json";

    private readonly List<Launch> _launches = new();

    public PromoRig()
    {
        Server = new RoutedLoopbackServer();
        DataFolder = TestHosts.NewDataFolder();
    }

    public RoutedLoopbackServer Server { get; }
    public string DataFolder { get; }

    /// <summary>
    /// The last segment is the same text as the AccountName set in Options.
    /// </summary>
    public string CacheFolder => Path.Combine(DataFolder, "CrossPromotionData", "GooglePlay");

    public string DataFile => Path.Combine(CacheFolder, "CommonLink.save");

    /// <summary>Serves a picture of one colour and answers its URL.</summary>
    public string ServeImage(string path, Rgba32 colour, int width = 6, int height = 4)
    {
        // One entry per pixel: the default 6 by 4 picture is an array of 24 equal colours.
        var pixels = Enumerable.Repeat(colour, width * height).ToArray();
        Server.Serve(path, Texture2D.EncodePng(pixels, width, height), "image/png");
        return Server.Url(path);
    }

    public void ServeData(string json) => Server.Serve(DataPath, json);

    public Launch Start(int width = 540, int height = 960, CrossPromotionOptions? options = null)
    {
        var headless = TestHosts.Headless(DataFolder, width: width, height: height);
        // The GameObject constructor takes no host, so this launch's host has to be current before
        // the object is made.
        headless.Host.Enter();
        var owner = new GameObject("CrossPromotion");
        var manager = CrossPromotionManager.Install(owner, options ?? Options());
        var launch = new Launch(headless, manager);
        _launches.Add(launch);
        return launch;
    }

    public CrossPromotionOptions Options(params string[] installed) => new()
    {
        DataUrl = Server.Url(DataPath),
        AccountName = "GooglePlay",
        InstalledIds = installed,
    };

    /// <summary>
    /// Omitted banners become an empty array, so both lists are present in the document; the banner
    /// refresh time is fixed at 10.
    /// </summary>
    public static string DataJson(IEnumerable<(string Id, string Portrait, string Landscape)> interstitials, IEnumerable<(string Id, string Portrait, string Landscape)>? banners = null)
    {
        // Typed as object so that both lists fit one dictionary; the serializer writes such values
        // by their runtime type, here an array of string maps.
        static object Entries(IEnumerable<(string Id, string Portrait, string Landscape)> list) =>
            list.Select(e => new Dictionary<string, string> { ["bundleID"] = e.Id, ["portraitImagePath"] = e.Portrait, ["landscapeImagePath"] = e.Landscape }).ToArray();
        var root = new Dictionary<string, object>
        {
            ["interstitialGamesList"] = new Dictionary<string, object> { ["interstitialDataList"] = Entries(interstitials) },
            ["bannerGamesList"] = new Dictionary<string, object> { ["bannerRefreshTime"] = 10, ["bannerDataList"] = Entries(banners ?? []) },
        };
        return JsonSerializer.Serialize(root);
    }

    public void Dispose()
    {
        // Launches go first because they still use the server and the folder. One that a test has
        // already disposed is skipped by its own flag.
        foreach (var l in _launches)
        {
            l.Dispose();
        }
        Server.Dispose();
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal sealed class Launch : IDisposable
    {
        private bool _disposed;

        public Launch(HeadlessHost headless, CrossPromotionManager manager)
        {
            Headless = headless;
            Manager = manager;
            manager.DataFileRequested += () => DataFileRequests.Add(Host.Time.RealtimeSinceStartup);
            manager.ImageRequested += (kind, entry) => ImageRequests.Add((kind, entry, Host.Time.RealtimeSinceStartup));
        }

        /// <summary>When each request for the data file left, in host time.</summary>
        public List<double> DataFileRequests { get; } = new();

        /// <summary>Each request for a picture: its list, its entry and when it left.</summary>
        public List<(string Kind, int Entry, double Time)> ImageRequests { get; } = new();

        public HeadlessHost Headless { get; }
        public GameHost Host => Headless.Host;
        public CrossPromotionManager Manager { get; }

        /// <summary>One frame, after any request in flight has been answered.</summary>
        public void Step()
        {
            Host.Enter();
            if (EngineObject.IsAlive(Manager))
            {
                Assert.True(Manager.Web.WaitIdle(TimeSpan.FromSeconds(120)), "a request did not finish");
            }
            Headless.Step();
        }

        /// <summary>
        /// Tests the condition before each frame, so one that already holds costs no frame, and
        /// once more after the last. Running out of frames gives false rather than an exception, so
        /// the caller has to assert the result.
        /// </summary>
        public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
        {
            for (var i = 0; i < maxFrames; i++)
            {
                Host.Enter();
                if (condition())
                {
                    return true;
                }
                Step();
            }
            Host.Enter();
            return condition();
        }

        /// <summary>Runs frames for a stretch of host time.</summary>
        public void RunSeconds(double seconds)
        {
            // The end is fixed once and whole frames are run, so the stretch may overshoot by part
            // of a frame.
            var end = Host.Time.RealtimeSinceStartup + seconds;
            while (Host.Time.RealtimeSinceStartup < end)
            {
                Step();
            }
        }

        /// <summary>Starts loading as the splash scene does: the cache first, then the banner walk.</summary>
        public void StartLoading()
        {
            Host.Enter();
            Manager.LoadDataFileFromLocal();
            Manager.LoadCrossPromotionBannerADFromServer();
        }

        /// <summary>Clicks the middle of a UI graphic through the pointer, as a player would.</summary>
        public void Click(Sandspan.Engine.UI.Graphic graphic)
        {
            Host.Enter();
            var canvas = graphic.canvas ?? throw new InvalidOperationException("The graphic is on no canvas.");
            Headless.Click(canvas.GetMapping().ToScreen(graphic.rectTransform.canvasRect.Center));
        }

        public bool BothReady() => Manager.IsCrossPromotionInterstitialIsLoaded() && Manager.IsCrossPromotionBannerIsLoaded();

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            Headless.Dispose();
        }
    }
}
