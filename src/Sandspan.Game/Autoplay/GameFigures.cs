using Sandspan.Engine.Core;
using Sandspan.Engine.Diagnostics;
using Sandspan.Game.Blocks;
using Sandspan.Game.Board;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Services.Ads.Sdk;

namespace Sandspan.Game.Autoplay;

/// <summary>
/// Keeps the game's own figures of a run in <see cref="RunStats"/>, read after every frame from
/// the game's public state: spans and the best combo from the board's match event, score and
/// progress from the saved values, and each full-screen ad and banner shown, by format.
/// </summary>
public sealed class GameFigures
{
    private readonly GameHost _host;
    private readonly RunStats _stats;
    private readonly WorldStepProbe _probe;
    private readonly HashSet<BannerSlot> _seenBanners = new(ReferenceEqualityComparer.Instance);
    private readonly List<BannerSlot> _stillShown = new();
    private DevaZare? _board;
    private FullScreenAdSlot? _lastFullScreen;
    private int _maxCombo;
    private int _adScreenVersion = -1;

    private GameFigures(GameHost host)
    {
        _host = host;
        _stats = RunStats.Of(host);
        _probe = WorldStepProbe.Of(host);
        foreach (var name in new[] { "piecesDropped", "dropsRefused", "spansCleared", "maxCombo" })
        {
            if (!_stats.TryGetFigure(name, out _))
            {
                _stats.SetFigure(name, 0);
            }
        }
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            _stats.SetFigure(AdFigure(f), 0);
        }
    }

    /// <summary>Starts keeping the figures of a host; call before its first frame.</summary>
    public static GameFigures Attach(GameHost host)
    {
        var figures = new GameFigures(host);
        HostLocal<GameFigures>.Set(host, figures);
        host.AddFrameHook(FramePhase.AfterRender, figures.Update);
        return figures;
    }

    /// <summary>The stats name of one ad format, such as "adsShown.interstitial".</summary>
    public static string AdFigure(AdFormat format) => "adsShown." + format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.MediumRectangle => "mediumRectangle",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.AppOpen => "appOpen",
        _ => format.ToString(),
    };

    private void Update()
    {
        var board = DevaZare.Instance;
        if (!ReferenceEquals(board, _board))
        {
            _board = board;
            board?.colorMatchedCallback.AddListener(OnSpanCleared);
        }
        _stats.SetFigure("score", InGameMenu.GetScore());
        _stats.SetFigure("highScore", InGameMenu.GetHighScore());
        _stats.SetFigure("level", LevelManager.GetLevelNumber());
        _stats.SetFigure("stage", LevelManager.GetStageNumber());
        _stats.SetFigure("coins", _host.Prefs.GetInt(CoinsManager.CoinsKey, 0));
        _stats.SetFigure("worldStepMsMedian", Math.Round(_probe.MedianMs(), 3));
        if (Replays.GameReplays.Of(_host)?.Recording is { } recording)
        {
            // What the recording of the game scene holds in memory.
            _stats.SetFigure("replayFrames", recording.FrameCount);
            _stats.SetFigure("replayRecordedKb", Math.Round(recording.RecordedBytes / 1024.0, 1));
        }
        CountAds();
    }

    private void OnSpanCleared()
    {
        _stats.AddFigure("spansCleared", 1);
        if (_board is { } b && b.combo > _maxCombo)
        {
            _maxCombo = b.combo;
            _stats.SetFigure("maxCombo", _maxCombo);
        }
    }

    private void CountAds()
    {
        if (HostLocal<AdsSdkRuntime>.Get(_host) is not { } ads)
        {
            return;
        }
        // The ad screen bumps its version on every change; most frames nothing changed.
        if (ads.Screen.Version == _adScreenVersion)
        {
            return;
        }
        _adScreenVersion = ads.Screen.Version;
        var full = ads.Screen.FullScreen;
        if (full is not null && !ReferenceEquals(full, _lastFullScreen))
        {
            _stats.AddFigure(AdFigure(full.Format), 1);
        }
        _lastFullScreen = full;
        // A banner counts once per showing: again only after it was hidden.
        _stillShown.Clear();
        foreach (var banner in ads.Screen.Banners)
        {
            _stillShown.Add(banner);
            if (_seenBanners.Add(banner))
            {
                _stats.AddFigure(AdFigure(banner.Format), 1);
            }
        }
        if (_seenBanners.Count != _stillShown.Count)
        {
            _seenBanners.IntersectWith(_stillShown);
        }
    }
}
