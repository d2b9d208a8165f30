using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Timing;
using Sandspan.Engine.UI;
using Sandspan.Game.Hud;
using Sandspan.Game.Records;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Replays;

/// <summary>
/// The replay and daily parts of the menus: "Daily" on the home panel, and on the records panel
/// "Watch" beside each of the ten best and the last game, and the daily scores of the last 30 days.
/// </summary>
public sealed class ReplayButtons : Behaviour
{
    public const string DailyButtonName = "DailyButton";
    public const string WatchLastName = "WatchLast";

    public Button[] watchTop = [];
    public Button? watchLast;
    public Text? dailyText;

    /// <summary>The version whose daily game the button starts (the host's replays know it).</summary>
    private static string Version => GameHost.Current is { } h && GameReplays.Of(h) is { } r ? r.Version : "dev";

    /// <summary>"Daily" below the home panel's records button.</summary>
    public static void BuildDaily(Transform homePanel)
    {
        var daily = TextButton(DailyButtonName, homePanel, "DAILY", new ColorF(0.55f, 0.85f, 0.95f, 1f), StartDaily);
        ((RectTransform)daily.transform).Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -540f), new Vec2(420f, 110f));
    }

    public static void StartDaily()
    {
        var host = GameHost.Require();
        DailyChallenge.Start(host, GameReplays.Today(host), Version);
    }

    /// <summary>The records panel's watch buttons beside its rows, and the daily list.</summary>
    public static void BuildWatch(RecordsPanel records, Transform card)
    {
        var self = records.gameObject.AddComponent<ReplayButtons>();
        self.watchTop = new Button[RecordsSummary.TopCount];
        for (var i = 0; i < self.watchTop.Length; i++)
        {
            var rank = i;
            var b = TextButton("Watch" + (i + 1), card, "WATCH", new ColorF(0.55f, 0.85f, 0.95f, 1f), () => self.Watch(RecordsSummary.Of(GameRecorder.Store.Games).Top, rank));
            ((RectTransform)b.transform).Place(new Vec2(0f, 1f), new Vec2(1010f, -400f - (i * 58f)), new Vec2(130f, 50f), new Vec2(0.5f, 0.5f));
            self.watchTop[i] = b;
            // Shown only for games whose replay is there (a host that records none shows none).
            b.gameObject.SetActive(false);
        }
        self.watchLast = TextButton(WatchLastName, card, "WATCH LAST GAME", new ColorF(0.55f, 0.85f, 0.95f, 1f), () => self.Watch(GameRecorder.Store.Games.TakeLast(1).ToArray(), 0));
        ((RectTransform)self.watchLast.transform).Place(new Vec2(0.5f, 1f), new Vec2(0f, -990f), new Vec2(460f, 70f), new Vec2(0.5f, 0.5f));
        self.watchLast.gameObject.SetActive(false);
        self.dailyText = Label("DailyScores", card, string.Empty, SmallText - 6, new ColorF(0.7f, 0.74f, 0.82f, 1f));
        self.dailyText.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -1080f), new Vec2(980f, 100f), new Vec2(0.5f, 0.5f));
    }

    protected override void Update()
    {
        var games = GameRecorder.Store.Games;
        if (GameReplays.Of(GameHost.Require()) is not { } replays)
        {
            return;
        }
        var top = RecordsSummary.Of(games).Top;
        for (var i = 0; i < watchTop.Length; i++)
        {
            var on = i < top.Count && replays.PathOf(top[i]) is not null;
            if (watchTop[i].gameObject.activeSelf != on)
            {
                watchTop[i].gameObject.SetActive(on);
            }
        }
        var last = games.Count > 0 && replays.PathOf(games[^1]) is not null;
        if (watchLast is not null && watchLast.gameObject.activeSelf != last)
        {
            watchLast.gameObject.SetActive(last);
        }
        if (dailyText is not null && Time.frameCount % 30 == 0)
        {
            dailyText.text = DailyLine(games, DailyChallenge.Today(DateTime.UtcNow));
        }
    }

    /// <summary>The counted daily scores of the last 30 days, newest first.</summary>
    public static string DailyLine(IReadOnlyList<GameRecord> games, DateOnly today)
    {
        var from = today.AddDays(-(DailyChallenge.DaysShown - 1));
        var days = games.Where(g => DailyChallenge.TryParseDay(g.Daily, out var d) && d >= from && d <= today)
            .OrderByDescending(g => g.Daily, StringComparer.Ordinal).Take(DailyChallenge.DaysShown)
            .Select(g => g.Daily![5..] + " " + g.Score.ToString("N0", CultureInfo.InvariantCulture)).ToArray();
        return days.Length == 0 ? "DAILY: no daily game in the last 30 days" : "DAILY  " + string.Join("   ", days);
    }

    private void Watch(IReadOnlyList<GameRecord> games, int index)
    {
        var host = GameHost.Require();
        if (index < games.Count && GameReplays.Of(host)?.PathOf(games[index]) is { } path)
        {
            WatchRequest.Ask(host, path);
        }
    }
}
