using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Services.Settings;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Scenes;

/// <summary>
/// Lays a settings list out on a card, one line under the other in list order: the label on the
/// left, a slider in the middle for a level, the switch on the right, buttons side by side, text
/// lines as tall as their text. The keys' focus follows the same order. The card is as tall as
/// its lines.
/// </summary>
public static class SettingsPanelLayout
{
    public const float CardWidth = 820f;
    public const float TitleHeight = 150f;
    public const float LineHeight = 118f;
    public const float Margin = 50f;
    public const int NoteSize = SmallText;

    private const float LabelWidth = 300f;
    private const float SliderLeft = 360f;
    private const float SliderWidth = 240f;
    private const float SwitchCentre = CardWidth - 110f;

    /// <summary>Average glyph width of the bundled font, in line heights, for sizing text lines.</summary>
    private const float GlyphWidth = 0.40f;

    private static readonly ColorF ButtonGrey = new(0.8f, 0.83f, 0.9f, 1f);
    private static readonly ColorF TrackColor = new(0.26f, 0.29f, 0.37f, 1f);

    /// <summary>Tallest card: the reference screen less a banner's height above and below, which the card must not slip under.</summary>
    public const float MaxCardHeight = 1560f;

    /// <summary>Closest the one-line rows come together when the list is long.</summary>
    public const float MinLineHeight = 100f;

    /// <summary>Height of the card that holds these lines.</summary>
    public static float CardHeight(IReadOnlyList<SettingRow> rows)
    {
        var line = LineHeightFor(rows);
        return TitleHeight + rows.Sum(r => Height(r, line)) + Margin;
    }

    // A long list brings its one-line rows closer together (never the text) so the card fits the screen.
    private static float LineHeightFor(IReadOnlyList<SettingRow> rows)
    {
        var text = rows.Where(r => r.Text is not null).Sum(r => Height(r, LineHeight));
        var lines = rows.Count(r => r.Text is null);
        if (lines == 0)
        {
            return LineHeight;
        }
        var room = (MaxCardHeight - TitleHeight - Margin - text) / lines;
        return Math.Clamp(room, MinLineHeight, LineHeight);
    }

    /// <summary>Builds every line under <paramref name="card"/> (top anchored) and returns the list that keeps them shown right.</summary>
    public static SettingsList Build(RectTransform card, IReadOnlyList<SettingRow> rows, Sprite on, Sprite off, Action click)
    {
        var list = card.gameObject.AddComponent<SettingsList>();
        var y = TitleHeight;
        var line = LineHeightFor(rows);
        foreach (var row in rows)
        {
            var h = Height(row, line);
            var view = new SettingRowView(row) { switchOn = on, switchOff = off };
            var middle = -(y + (h / 2f));
            if (row.Text is not null)
            {
                BuildNote(card, row, view, y, h, click);
            }
            else if (row.Buttons.Count > 0)
            {
                BuildButtons(card, row, middle, h, click);
            }
            else
            {
                BuildSetting(card, row, view, middle, click);
            }
            list.Add(view);
            y += h;
        }
        return list;
    }

    private static float Height(SettingRow row, float line) => row.Text is null ? line : 70f + (NoteLines(row.Text()) * NoteSize * 1.05f) + 20f;

    // Lines the text takes at the note size across the card, each paragraph wrapped on its own.
    private static int NoteLines(string text)
    {
        var perLine = (int)((CardWidth - (2 * Margin)) / (NoteSize * GlyphWidth));
        return text.Split('\n').Sum(p => Math.Max(1, (p.Length + perLine - 1) / perLine));
    }

    private static void BuildSetting(RectTransform card, SettingRow row, SettingRowView view, float middle, Action click)
    {
        // Without a slider the label may run up to the switch.
        var labelWidth = row.HasLevel ? LabelWidth : SwitchCentre - 100f - Margin;
        var caption = Label(row.Name + "Caption", card, row.Label, SmallText, TextColor, TextAnchor.MiddleLeft);
        caption.rectTransform.Place(new Vec2(0f, 1f), new Vec2(Margin + (labelWidth / 2f), middle + (row.HasLevel ? 22f : 0f)), new Vec2(labelWidth, 56f), new Vec2(0.5f, 0.5f));
        if (row.HasLevel)
        {
            view.levelText = Label(row.LevelKey + "Value", card, string.Empty, SmallText, DimText, TextAnchor.MiddleLeft);
            view.levelText.rectTransform.Place(new Vec2(0f, 1f), new Vec2(Margin + (LabelWidth / 2f), middle - 26f), new Vec2(LabelWidth, 46f), new Vec2(0.5f, 0.5f));
            view.slider = LevelSlider(card, row, middle);
            view.slider.onValueChanged.AddListener(view.OnSliderChanged);
        }
        if (row.HasSwitch)
        {
            var node = Node(row.Name + "Button", card);
            node.Place(new Vec2(0f, 1f), new Vec2(SwitchCentre, middle), new Vec2(150f, 76f), new Vec2(0.5f, 0.5f));
            view.switchImage = node.gameObject.AddComponent<Image>();
            view.switchButton = node.gameObject.AddComponent<Button>();
            view.switchButton.onClick.AddListener(() =>
            {
                click();
                view.Toggle();
            });
        }
    }

    private static Slider LevelSlider(RectTransform card, SettingRow row, float middle)
    {
        var track = Panel(row.LevelKey + "Slider", card, TrackColor, 22f, shadow: false);
        track.rectTransform.Place(new Vec2(0f, 1f), new Vec2(SliderLeft + (SliderWidth / 2f), middle), new Vec2(SliderWidth, 44f), new Vec2(0.5f, 0.5f));
        var fill = Panel("Fill", track.transform, Accent, 22f, shadow: false);
        fill.raycastTarget = false;
        // The handle catches the pointer too, where it stands out above and below the track.
        var handle = Panel("Handle", track.transform, TextColor, 34f);
        // The slider stretches the handle over the track's height; this is what it stands out beyond it.
        handle.rectTransform.sizeDelta = new Vec2(60f, 24f);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.wholeNumbers = true;
        slider.minValue = 0;
        slider.maxValue = (row.Max - row.Min) / row.Step;
        return slider;
    }

    private static void BuildButtons(RectTransform card, SettingRow row, float middle, float height, Action click)
    {
        const float Gap = 30f;
        var n = row.Buttons.Count;
        var width = (CardWidth - (2 * Margin) - ((n - 1) * Gap)) / n;
        for (var i = 0; i < n; i++)
        {
            var (label, press) = row.Buttons[i];
            var b = TextButton(label + "Button", card, label.ToUpperInvariant(), ButtonGrey, () =>
            {
                click();
                press();
            });
            ((RectTransform)b.transform).Place(new Vec2(0f, 1f), new Vec2(Margin + (width / 2f) + (i * (width + Gap)), middle), new Vec2(width, Math.Min(96f, height - 18f)), new Vec2(0.5f, 0.5f));
        }
    }

    private static void BuildNote(RectTransform card, SettingRow row, SettingRowView view, float top, float height, Action click)
    {
        var width = CardWidth - (2 * Margin);
        Label(row.Name + "Caption", card, row.Label, SmallText, TextColor, TextAnchor.MiddleLeft)
            .rectTransform.Place(new Vec2(0f, 1f), new Vec2(CardWidth / 2f, -(top + 35f)), new Vec2(width, 60f), new Vec2(0.5f, 0.5f));
        if (row.Buttons.Count > 0)
        {
            const float ButtonWidth = 340f;
            var (label, press) = row.Buttons[0];
            var b = TextButton(label + "Button", card, label.ToUpperInvariant(), ButtonGrey, () =>
            {
                click();
                press();
            });
            ((RectTransform)b.transform).Place(new Vec2(0f, 1f), new Vec2(CardWidth - Margin - (ButtonWidth / 2f), -(top + 35f)), new Vec2(ButtonWidth, 64f), new Vec2(0.5f, 0.5f));
        }
        view.noteText = Label(row.Name + "Text", card, string.Empty, NoteSize, DimText, TextAnchor.UpperLeft);
        view.noteText.rectTransform.Place(new Vec2(0f, 1f), new Vec2(CardWidth / 2f, -(top + 70f + ((height - 90f) / 2f))), new Vec2(width, height - 90f), new Vec2(0.5f, 0.5f));
    }
}
