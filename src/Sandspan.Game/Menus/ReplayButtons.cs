using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Game.Outside;
using Sandspan.Game.Records;
using Sandspan.Game.Replays;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Menus;

/// <summary>
/// The replay and daily parts of the menus: "Daily" on the home panel and the daily game's mark
/// on the play screen; on the records panel "Watch" beside each of the ten best and for the last
/// game, and the daily view with the daily scores of the last 30 days, each with its "Watch".
/// Which of these show depends on the files in the data folder; it is worked out when the panel
/// opens and goes through the record, so a replay shows the same buttons where the game did.
/// </summary>
public sealed class ReplayButtons : Behaviour
{
    public const string DailyButtonName = "DailyButton";
    public const string DailyMarkName = "DailyMark";
    public const string WatchLastName = "WatchLast";
    public const string DailyTabName = "RecordsDailyTab";
    public const string DailyViewName = "DailyView";
    public const string DailyEmptyText = "No daily game in the last 30 days";

    public static readonly ColorF DailyColour = new(0.55f, 0.85f, 0.95f, 1f);

    // The records panel's buttons as one recorded answer: a bit for each.
    private const int RecordsAsk = 3;
    private const int LastBit = RecordsSummary.TopCount;
    private const int FirstDailyBit = LastBit + 1;
    private const int GamesBit = FirstDailyBit + DailyChallenge.DaysShown;

    /// <summary>Rows of each of the daily view's two columns.</summary>
    private const int DailyRows = DailyChallenge.DaysShown / 2;

    public RecordsPanel? records;
    public Text? title;
    public Button[] watchTop = [];
    public Button? watchLast;
    public Button? dailyTab;
    public GameObject? dailyView;
    public Text? todayText;
    public Text? dailyEmpty;
    public Text[] dailyDates = [];
    public Text[] dailyScores = [];
    public Button[] watchDaily = [];

    private IReadOnlyList<GameRecord> _top = [];
    private IReadOnlyList<GameRecord> _last = [];
    private IReadOnlyList<GameRecord> _daily = [];
    private bool _hasGames;
    private bool _showDaily;

    /// <summary>The daily view is up in place of the records.</summary>
    public bool ShowingDaily => _showDaily;

    /// <summary>The version whose daily game the button starts (the host's replays know it).</summary>
    private static string Version => GameHost.Current is { } h && GameReplays.Of(h) is { } r ? r.Version : "dev";

    /// <summary>"Daily" on the home panel, beside the records button.</summary>
    public static void BuildDaily(Transform homePanel, Vec2 centre, Vec2 size)
    {
        var daily = TextButton(DailyButtonName, homePanel, "DAILY", DailyColour, StartDaily);
        ((RectTransform)daily.transform).Place(new Vec2(0.5f, 0.5f), centre, size);
    }

    /// <summary>The mark of a daily game in progress ("DAILY", or "PRACTICE" for a later try of the day) at the top of the play screen's bar.</summary>
    public static void BuildDailyMark(Transform topBar)
    {
        var mark = Label(DailyMarkName, topBar, string.Empty, SmallText, DailyColour);
        mark.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -50f), new Vec2(340f, 60f), new Vec2(0.5f, 0.5f));
        mark.gameObject.SetActive(false);
        topBar.gameObject.AddComponent<DailyMarkShown>().mark = mark;
    }

    public static void StartDaily()
    {
        var host = GameHost.Require();
        DailyChallenge.Start(host, GameReplays.Today(host), Version);
    }

    /// <summary>The records panel's watch buttons beside its rows, its tab to the daily view and the view itself.</summary>
    public static void BuildWatch(RecordsPanel records, Transform card, Transform content, Text title)
    {
        var self = records.gameObject.AddComponent<ReplayButtons>();
        self.records = records;
        self.title = title;
        self.watchTop = new Button[RecordsSummary.TopCount];
        for (var i = 0; i < self.watchTop.Length; i++)
        {
            var rank = i;
            // In the rows' own column, at the right of the card.
            self.watchTop[i] = WatchButton("Watch" + (i + 1), content, new Vec2(880f, RecordsPanel.RowY(i)), () => self.Watch(self._top, rank));
        }
        self.watchLast = TextButton(WatchLastName, content, "WATCH LAST GAME", DailyColour, () => self.Watch(self._last, 0));
        ((RectTransform)self.watchLast.transform).Place(new Vec2(0.5f, 1f), new Vec2(0f, -868f), new Vec2(520f, 64f), new Vec2(0.5f, 0.5f));
        self.watchLast.gameObject.SetActive(false);

        self.dailyTab = TextButton(DailyTabName, card, "DAILY", DailyColour, () => self.ShowDaily(!self._showDaily));
        ((RectTransform)self.dailyTab.transform).Place(new Vec2(0f, 1f), new Vec2(120f, -66f), new Vec2(190f, 76f), new Vec2(0.5f, 0.5f));
        self.BuildDailyView(card);
    }

    private static Button WatchButton(string name, Transform parent, Vec2 centre, Action onClick, float width = 160f)
    {
        var b = TextButton(name, parent, "WATCH", DailyColour, onClick);
        b.GetComponentInChildren<Text>()!.fontSize = SmallText;
        ((RectTransform)b.transform).Place(new Vec2(0f, 1f), centre, new Vec2(width, 44f), new Vec2(0.5f, 0.5f));
        b.gameObject.SetActive(false);
        return b;
    }

    private void BuildDailyView(Transform card)
    {
        var view = Node(DailyViewName, card).Stretch();
        dailyView = view.gameObject;
        var t = view.transform;
        todayText = Label("Today", t, string.Empty, SmallText, TextColor);
        todayText.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -180f), new Vec2(900f, 56f), new Vec2(0.5f, 0.5f));
        Label("DaysCaption", t, "LAST " + DailyChallenge.DaysShown + " DAYS", SmallText, DimText)
            .rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -290f), new Vec2(600f, 50f), new Vec2(0.5f, 0.5f));
        dailyEmpty = Label("DailyEmpty", t, DailyEmptyText, SmallText, DimText);
        dailyEmpty.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -600f), new Vec2(900f, 60f), new Vec2(0.5f, 0.5f));
        dailyDates = new Text[DailyChallenge.DaysShown];
        dailyScores = new Text[DailyChallenge.DaysShown];
        watchDaily = new Button[DailyChallenge.DaysShown];
        for (var i = 0; i < DailyChallenge.DaysShown; i++)
        {
            // Newest first, down the left column and then the right one.
            var x = i < DailyRows ? 40f : 500f;
            var y = -360f - (i % DailyRows * 60f);
            dailyDates[i] = Label("DailyDate" + (i + 1), t, string.Empty, SmallText, DimText, TextAnchor.MiddleLeft);
            dailyDates[i].rectTransform.Place(new Vec2(0f, 1f), new Vec2(x + 52.5f, y), new Vec2(105f, 50f), new Vec2(0.5f, 0.5f));
            dailyScores[i] = Label("DailyScore" + (i + 1), t, string.Empty, SmallText, TextColor, TextAnchor.MiddleRight);
            dailyScores[i].rectTransform.Place(new Vec2(0f, 1f), new Vec2(x + 197.5f, y), new Vec2(175f, 50f), new Vec2(0.5f, 0.5f));
            var day = i;
            watchDaily[i] = WatchButton("WatchDaily" + (i + 1), t, new Vec2(x + 370f, y), () => Watch(_daily, day), 150f);
        }
        Label("DailyNote", t, "One try counts each day (UTC);\nlater tries that day are practice.", SmallText, DimText)
            .rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 100f), new Vec2(900f, 110f), new Vec2(0.5f, 0.5f));
        dailyView.SetActive(false);
    }

    /// <summary>
    /// Fills the buttons and the daily view from the records as the panel opens, on the records
    /// view. Returns whether the panel has games to show, as the game saw it when it was played.
    /// </summary>
    public bool Refresh(IReadOnlyList<GameRecord> games, RecordsSummary summary)
    {
        var host = GameHost.Require();
        var today = GameReplays.Today(host);
        _top = summary.Top;
        _last = games.TakeLast(1).ToArray();
        _daily = DailyGames(games, today);
        var replays = GameReplays.Of(host);
        bool Has(GameRecord g) => replays?.PathOf(g) is not null;
        long Live()
        {
            var bits = games.Count > 0 ? 1L << GamesBit : 0L;
            for (var i = 0; i < _top.Count && i < watchTop.Length; i++)
            {
                bits |= Has(_top[i]) ? 1L << i : 0L;
            }
            bits |= _last.Count > 0 && Has(_last[0]) ? 1L << LastBit : 0L;
            for (var i = 0; i < _daily.Count; i++)
            {
                bits |= Has(_daily[i]) ? 1L << (FirstDailyBit + i) : 0L;
            }
            return bits;
        }
        var shown = OutsideLink.Current is { } link ? link.Ask(RecordsAsk, Live) : Live();
        for (var i = 0; i < watchTop.Length; i++)
        {
            SetShown(watchTop[i], (shown & (1L << i)) != 0);
        }
        SetShown(watchLast, (shown & (1L << LastBit)) != 0);
        for (var i = 0; i < watchDaily.Length; i++)
        {
            SetShown(watchDaily[i], (shown & (1L << (FirstDailyBit + i))) != 0);
            var g = i < _daily.Count ? _daily[i] : null;
            dailyDates[i].text = g?.Daily?[5..] ?? string.Empty;
            dailyScores[i].text = g is null ? string.Empty : RecordsPanel.Number(g.Score);
        }
        dailyEmpty?.gameObject.SetActive(_daily.Count == 0);
        if (todayText is not null)
        {
            todayText.text = TodayLine(games, today);
        }
        _hasGames = (shown & (1L << GamesBit)) != 0;
        ShowDaily(false);
        return _hasGames;
    }

    /// <summary>The records view or the daily view.</summary>
    public void ShowDaily(bool daily)
    {
        _showDaily = daily;
        records?.content?.SetActive(!daily && _hasGames);
        records?.emptyText?.gameObject.SetActive(!daily && !_hasGames);
        dailyView?.SetActive(daily);
        if (title is not null)
        {
            title.text = daily ? "Daily" : "Records";
        }
        if (dailyTab?.GetComponentInChildren<Text>() is { } caption)
        {
            caption.text = daily ? "BACK" : "DAILY";
        }
    }

    /// <summary>The counted daily games of the last 30 days, newest first.</summary>
    public static IReadOnlyList<GameRecord> DailyGames(IReadOnlyList<GameRecord> games, DateOnly today)
    {
        var from = today.AddDays(-(DailyChallenge.DaysShown - 1));
        return games.Where(g => GameRecord.TryParseDay(g.Daily, out var d) && d >= from && d <= today)
            .OrderByDescending(g => g.Daily, StringComparer.Ordinal).Take(DailyChallenge.DaysShown).ToArray();
    }

    /// <summary>How the day's game stands: its counted score, in progress, or not played yet.</summary>
    public static string TodayLine(IReadOnlyList<GameRecord> games, DateOnly today)
    {
        var day = GameRecord.FormatDay(today);
        var head = "TODAY " + day + ": ";
        if (games.LastOrDefault(g => g.Daily == day) is { } played)
        {
            return head + RecordsPanel.Number(played.Score);
        }
        return head + (DailyChallenge.NextTryCounts(today) ? "not played yet" : "in progress");
    }

    private static void SetShown(Component? c, bool on)
    {
        if (c is not null && c.gameObject.activeSelf != on)
        {
            c.gameObject.SetActive(on);
        }
    }

    private void Watch(IReadOnlyList<GameRecord> games, int index)
    {
        var host = GameHost.Require();
        if (index < games.Count && GameReplays.Of(host)?.PathOf(games[index]) is { } path)
        {
            WatchRequest.Ask(host, path);
        }
    }

    /// <summary>Shows the daily mark while a daily game is in progress.</summary>
    private sealed class DailyMarkShown : Behaviour
    {
        public Text? mark;

        protected override void Update()
        {
            if (mark is null)
            {
                return;
            }
            var text = DailyChallenge.MarkOfGameInProgress();
            if (mark.gameObject.activeSelf != text is not null)
            {
                mark.gameObject.SetActive(text is not null);
            }
            if (text is not null && mark.text != text)
            {
                mark.text = text;
            }
        }
    }
}
