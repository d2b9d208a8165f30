using Sandspan.Engine.Rendering;
using System.Globalization;
using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.Boosters;
using Sandspan.Game.Hud;
using Sandspan.Game.Records;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Menus;

/// <summary>
/// The Records panel: the ten best scores with their dates, the totals, the best combo and a bar
/// chart of the last 30 scores with the best one marked. It is filled from the records each time
/// it opens; R opens it from the home panel or the settings panel, Escape closes it.
/// </summary>
public sealed class RecordsPanel : Behaviour
{
    public const string PanelName = "Records Panel";
    public const string CloseButtonName = "RecordsCloseButton";
    public const string EmptyText = "No games yet";
    public const int CanvasOrder = 45;

    /// <summary>Height of the chart's plot area in reference units; a bar of the axis top is this tall.</summary>
    public const float PlotHeight = 400f;
    public const float PlotWidth = 720f;

    /// <summary>
    /// Height of the card in reference units. It leaves 180 units above and below it, the height
    /// of the tallest banner (60 dp), so a banner at either edge covers none of it.
    /// </summary>
    public const float CardHeight = 1560f;

    public static readonly ColorF BarColour = new(0.36f, 0.55f, 0.86f, 1f);
    public static readonly ColorF BestBarColour = Accent;

    public GameObject? panel;
    public GameObject? content;
    public Text? emptyText;
    public Text? gamesText;
    public Text? spansText;
    public Text? playTimeText;
    public Text? bestComboText;
    public Text[] rankTexts = [];
    public Text[] scoreTexts = [];
    public Text[] dateTexts = [];
    public Text[] levelTexts = [];
    public Image[] bars = [];
    public Text[] axisTexts = [];
    public Text? bestMark;
    public Text? lastGameText;

    /// <summary>Panels from which R opens the records.</summary>
    public GameObject[] openFrom = [];

    public bool IsOpen => panel is { activeSelf: true };

    /// <summary>The middle of the top-ten row <paramref name="i"/>, in units down from the card's top.</summary>
    public static float RowY(int i) => -345f - (i * 50f);

    /// <summary>The open chart's bars in use, oldest first (the rest are hidden).</summary>
    public int BarsShown { get; private set; }

    /// <summary>Opens the records panel of the running game.</summary>
    public static void Open() => GameHost.Current?.FindObjectOfType<RecordsPanel>()?.Show();

    public void Show()
    {
        Refresh();
        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);

    protected override void Update()
    {
        if (!IsOpen && Input.GetKeyDown(KeyCode.R) && Array.Exists(openFrom, p => p is { activeInHierarchy: true }))
        {
            Show();
        }
    }

    /// <summary>Writes the records into the panel, on its records view.</summary>
    public void Refresh()
    {
        var games = GameRecorder.Store.Games;
        var summary = RecordsSummary.Of(games);
        // The replay parts say whether there are games (a replay shows what the game showed).
        var buttons = GetComponent<ReplayButtons>();
        var hasGames = buttons?.Refresh(games, summary) ?? !summary.IsEmpty;
        if (buttons is null)
        {
            content?.SetActive(hasGames);
            emptyText?.gameObject.SetActive(!hasGames);
        }
        SetText(gamesText, Number(summary.Games));
        SetText(spansText, Number(summary.Spans));
        SetText(playTimeText, Duration(summary.PlaySeconds));
        SetText(bestComboText, "x" + Number(summary.BestCombo));
        for (var i = 0; i < scoreTexts.Length; i++)
        {
            var shown = i < summary.Top.Count;
            rankTexts[i].gameObject.SetActive(shown);
            scoreTexts[i].gameObject.SetActive(shown);
            dateTexts[i].gameObject.SetActive(shown);
            levelTexts[i].gameObject.SetActive(shown);
            if (shown)
            {
                var g = summary.Top[i];
                scoreTexts[i].text = Number(g.Score);
                // The day's counted daily game carries its mark in place of the time.
                dateTexts[i].text = g.Daily is { } day ? day + " DAILY" : g.Date.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
                dateTexts[i].color = g.Daily is null ? DimText : ReplayButtons.DailyColour;
                levelTexts[i].text = Number(g.Level);
            }
        }
        LayoutChart(summary.Chart);
    }

    private void LayoutChart(ScoreChart chart)
    {
        var n = chart.Scores.Count;
        BarsShown = n;
        var slot = PlotWidth / RecordsSummary.ChartGames;
        for (var i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            bar.gameObject.SetActive(i < n);
            if (i >= n)
            {
                continue;
            }
            var h = chart.Heights[i] * PlotHeight;
            bar.rectTransform.Place(Vec2.Zero, new Vec2((i + 0.5f) * slot, 0f), new Vec2(slot * 0.7f, h), new Vec2(0.5f, 0f));
            bar.color = i == chart.BestIndex ? BestBarColour : BarColour;
        }
        for (var i = 0; i < axisTexts.Length && i < chart.AxisLabels.Count; i++)
        {
            axisTexts[i].text = Number(chart.AxisLabels[i]);
        }
        if (bestMark is not null && chart.BestIndex >= 0)
        {
            var x = Math.Clamp((chart.BestIndex + 0.5f) * slot, 110f, PlotWidth - 110f);
            var y = chart.Heights[chart.BestIndex] * PlotHeight;
            bestMark.rectTransform.Place(Vec2.Zero, new Vec2(x, y + 8f), new Vec2(300f, 50f), new Vec2(0.5f, 0f));
            bestMark.text = "BEST " + Number(chart.Scores[chart.BestIndex]);
        }
        SetText(lastGameText, n == 1 ? "LATEST" : "LATEST (" + Number(n) + ")");
    }

    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.text = s;
        }
    }

    public static string Number(long v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Play time as hours and minutes, or minutes and seconds under an hour.</summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + "h " + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + "m"
            : t.Minutes.ToString(CultureInfo.InvariantCulture) + "m " + t.Seconds.ToString("00", CultureInfo.InvariantCulture) + "s";
    }

    /// <summary>
    /// Builds the hidden panel on its own canvas above the HUD and the settings, with the recorder
    /// of the game scene; <paramref name="menu"/> gives the home and play panels.
    /// </summary>
    public static RecordsPanel Build(InGameMenu menu, ReviveGame? revive)
    {
        var canvas = Canvas.Create("Records Canvas", CanvasOrder);
        var root = canvas.gameObject;
        var recorder = root.AddComponent<GameRecorder>();
        recorder.gameplayPanel = menu.gameplayPanel;
        recorder.mainMenuPanel = menu.mainMenuPanel;
        revive?.revivedCallback.AddListener(recorder.OnRevived);
        menu.gameEndingCallback.AddListener(static () => GameRecorder.Instance?.Restart());

        var records = root.AddComponent<RecordsPanel>();
        // Nearly opaque, and the card wholly so: the home panel must not show through the figures.
        var backdrop = Backdrop(PanelName, root.transform, 0.96f);
        records.panel = backdrop.gameObject;
        var card = Panel("Card", backdrop.transform, PanelColor.WithAlpha(1f));
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(980f, CardHeight));
        var t = card.transform;
        var title = Label("Title", t, "Records", LargeText, Accent);
        title.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(400f, 100f), new Vec2(0.5f, 0.5f));
        var close = TextButton(CloseButtonName, t, "X", new ColorF(0.8f, 0.83f, 0.9f, 1f), records.Hide);
        ((RectTransform)close.transform).Place(new Vec2(1f, 1f), new Vec2(-70f, -66f), new Vec2(90f, 76f), new Vec2(0.5f, 0.5f));

        records.emptyText = Label("Empty", t, EmptyText, LargeText, DimText);
        records.emptyText.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900f, 120f));

        var content = Node("Content", t).Stretch();
        records.content = content.gameObject;
        var c = content.transform;
        records.gamesText = Stat(c, "GAMES", 0);
        records.spansText = Stat(c, "SPANS", 1);
        records.playTimeText = Stat(c, "PLAY TIME", 2);
        records.bestComboText = Stat(c, "BEST COMBO", 3);

        // Column heads: rank and score, date, level; the watch buttons need none.
        Row(c, "TopCaption", "BEST SCORES", DimText, TextAnchor.MiddleRight, 20f, 290f, -290f);
        Row(c, "DateCaption", "DATE", DimText, TextAnchor.MiddleLeft, 320f, 670f, -290f);
        Row(c, "LevelCaption", "LEVEL", DimText, TextAnchor.MiddleRight, 660f, 780f, -290f);
        records.rankTexts = new Text[RecordsSummary.TopCount];
        records.scoreTexts = new Text[RecordsSummary.TopCount];
        records.dateTexts = new Text[RecordsSummary.TopCount];
        records.levelTexts = new Text[RecordsSummary.TopCount];
        for (var i = 0; i < RecordsSummary.TopCount; i++)
        {
            var y = RowY(i);
            // Columns from the card's left edge: rank, score (both right-aligned), date, level, and the watch button.
            records.rankTexts[i] = Row(c, "Rank" + (i + 1), (i + 1) + ".", DimText, TextAnchor.MiddleRight, 20f, 80f, y);
            records.scoreTexts[i] = Row(c, "TopScore" + (i + 1), "0", i == 0 ? Accent : TextColor, TextAnchor.MiddleRight, 90f, 290f, y);
            records.dateTexts[i] = Row(c, "TopDate" + (i + 1), string.Empty, DimText, TextAnchor.MiddleLeft, 320f, 670f, y);
            records.levelTexts[i] = Row(c, "TopLevel" + (i + 1), string.Empty, DimText, TextAnchor.MiddleRight, 680f, 780f, y);
        }

        BuildChart(records, c);
        ReplayButtons.BuildWatch(records, t, c, title);
        backdrop.gameObject.SetActive(false);
        var settings = GameHost.Require().FindObjectOfType<Services.Settings.GameSetting>(includeInactive: true)?.settingPanel;
        records.openFrom = settings is null ? [menu.mainMenuPanel!] : [menu.mainMenuPanel!, settings];
        return records;
    }

    private static Text Row(Transform parent, string name, string text, ColorF colour, TextAnchor alignment, float left, float right, float y)
    {
        var label = Label(name, parent, text, SmallText, colour, alignment);
        label.rectTransform.Place(new Vec2(0f, 1f), new Vec2((left + right) / 2f, y), new Vec2(right - left, 50f), new Vec2(0.5f, 0.5f));
        return label;
    }

    private static Text Stat(Transform parent, string caption, int column)
    {
        var box = Panel(caption + " Box", parent, new ColorF(0.2f, 0.23f, 0.3f, 1f), 20f, shadow: false);
        box.raycastTarget = false;
        box.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(-345f + (column * 230f), -180f), new Vec2(214f, 130f), new Vec2(0.5f, 0.5f));
        Label("Caption", box.transform, caption, SmallText, DimText).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -32f), new Vec2(210f, 46f), new Vec2(0.5f, 0.5f));
        var value = Label("Value", box.transform, "0", SmallText + 10, TextColor);
        value.rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 42f), new Vec2(210f, 64f), new Vec2(0.5f, 0.5f));
        return value;
    }

    private static void BuildChart(RecordsPanel records, Transform parent)
    {
        Label("ChartCaption", parent, "LAST " + RecordsSummary.ChartGames + " GAMES", SmallText, DimText)
            .rectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 620f), new Vec2(880f, 50f), new Vec2(0.5f, 0.5f));
        // The plot's origin is its bottom-left corner, 170 units in from the card's left edge and
        // 120 up from its bottom, which leaves room for the axis captions below it.
        var plot = Node("Plot", parent);
        plot.Place(new Vec2(0f, 0f), new Vec2(170f, 120f), new Vec2(PlotWidth, PlotHeight), Vec2.Zero);
        var axisColour = new ColorF(0.5f, 0.54f, 0.62f, 1f);
        var yAxis = Panel("YAxis", plot, axisColour, 0f, shadow: false);
        yAxis.rectTransform.Place(Vec2.Zero, new Vec2(-4f, 0f), new Vec2(4f, PlotHeight), new Vec2(0f, 0f));
        var xAxis = Panel("XAxis", plot, axisColour, 0f, shadow: false);
        xAxis.rectTransform.Place(Vec2.Zero, new Vec2(-4f, -4f), new Vec2(PlotWidth + 4f, 4f), new Vec2(0f, 0f));
        records.axisTexts = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var gridLine = Panel("GridLine" + i, plot, axisColour.WithAlpha(0.25f), 0f, shadow: false);
            gridLine.rectTransform.Place(Vec2.Zero, new Vec2(0f, (PlotHeight * i / 2f) - 1f), new Vec2(PlotWidth, 2f), Vec2.Zero);
            records.axisTexts[i] = Label("AxisLabel" + i, plot, "0", SmallText, DimText, TextAnchor.MiddleRight);
            records.axisTexts[i].rectTransform.Place(Vec2.Zero, new Vec2(-16f, PlotHeight * i / 2f), new Vec2(160f, 48f), new Vec2(1f, 0.5f));
        }
        records.bars = new Image[RecordsSummary.ChartGames];
        for (var i = 0; i < records.bars.Length; i++)
        {
            var bar = Panel("Bar" + (i + 1), plot, BarColour, 4f, shadow: false);
            bar.raycastTarget = false;
            records.bars[i] = bar;
        }
        records.bestMark = Label("BestMark", plot, "BEST", SmallText, Accent);
        Label("Oldest", plot, "EARLIER", SmallText, DimText, TextAnchor.MiddleLeft)
            .rectTransform.Place(Vec2.Zero, new Vec2(0f, -40f), new Vec2(300f, 44f), new Vec2(0f, 0.5f));
        records.lastGameText = Label("Latest", plot, "LATEST", SmallText, DimText, TextAnchor.MiddleRight);
        records.lastGameText.rectTransform.Place(Vec2.Zero, new Vec2(PlotWidth, -40f), new Vec2(300f, 44f), new Vec2(1f, 0.5f));
    }
}
