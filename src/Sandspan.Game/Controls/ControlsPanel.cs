using Sandspan.Engine.Core;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;
using Sandspan.Services.Settings;
using static Sandspan.Game.Hud.HudWidgets;

namespace Sandspan.Game.Controls;

/// <summary>
/// The Controls panel: every action with its keys and its gamepad button. Clicking (or pressing)
/// a key and then pressing another key gives the action that key; one already in use is refused
/// with what uses it, Escape keeps the old key. RESET brings every default back. The keys are
/// kept in the data folder and every text that names them follows.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    public const string PanelName = "Controls Panel";
    public const string CloseButtonName = "ControlsDoneButton";
    public const string ResetButtonName = "ControlsResetButton";

    /// <summary>The settings panel's button that opens this one.</summary>
    public const string OpenLabel = "Change keys";

    /// <summary>The settings panel's button that opens this panel (a button row names each button after its label).</summary>
    public const string OpenButtonName = OpenLabel + "Button";
    public const int CanvasOrder = 46;
    public const string Hint = "Click a key, then press the new one.";

    private const float CardHeight = 1560f;
    private const float FirstRow = -220f;
    private const float HintHeight = 70f;
    // The panel's buttons stand 135 units above the card's bottom; the hint keeps 20 from them.
    private const float RowsBottom = -(CardHeight - 135f - HintHeight - 20f);

    private readonly Dictionary<(ControlAction Action, int Index), Text> _captions = new();
    private GameObject? _root;
    private Text? _message;
    private (ControlAction Action, int Index)? _waiting;

    /// <summary>The name of the button of an action's key (1 or 2).</summary>
    public static string KeyButtonName(ControlAction action, int index) => $"Key {action} {index + 1}";

    /// <summary>What the panel says under the list: the hint, a key waited for, a refusal.</summary>
    public string Message => _message?.text ?? string.Empty;

    /// <summary>The key being waited for, if any.</summary>
    public (ControlAction Action, int Index)? Waiting => _waiting;

    public bool IsOpen => _root is { activeSelf: true };

    /// <summary>Opens the panel of the running scene, building it the first time.</summary>
    public static ControlsPanel Open()
    {
        var panel = HostLocal<ControlsPanel>.Get() ?? Build();
        panel.Show();
        return panel;
    }

    public void Show()
    {
        _root!.SetActive(true);
        Refresh();
        Say(Hint);
    }

    public void Hide()
    {
        StopWaiting();
        _root!.SetActive(false);
    }

    /// <summary>Waits for the next key for place <paramref name="index"/> of the action.</summary>
    public void ChangeKey(ControlAction action, int index)
    {
        StopWaiting();
        _waiting = (action, index);
        GameHost.Require().Input.CaptureNextKey();
        _captions[(action, index)].text = "...";
        Say($"Press a key for {KeyBindings.Info(action).Label} (Esc keeps {KeyNames.Of(KeyBindings.Current.KeysOf(action)[index])}).");
    }

    public void ResetKeys()
    {
        StopWaiting();
        KeyBindings.Current.ResetToDefaults();
        Changed();
        Say(KeyBindings.Current.SaveProblem is { } problem ? "Default keys back, but not saved: " + problem : "Every key is back to its default.");
    }

    protected override void Update()
    {
        if (_waiting is not { } place)
        {
            return;
        }
        var input = GameHost.Require().Input;
        var key = input.TakeCapturedKey();
        if (key is null)
        {
            if (!input.CapturingKey)
            {
                StopWaiting();
            }
            return;
        }
        _waiting = null;
        var label = KeyBindings.Info(place.Action).Label;
        if (key == KeyCode.Escape)
        {
            Refresh();
            Say(Hint);
            return;
        }
        var bindings = KeyBindings.Current;
        var refusal = bindings.Bind(place.Action, place.Index, key.Value);
        Changed();
        Say(refusal ?? (bindings.SaveProblem is { } problem
            ? $"{label} is now {KeyNames.Of(key.Value)}, but it could not be saved: {problem}"
            : $"{label} is now {KeyNames.Of(key.Value)}."));
    }

    protected override void OnDisable() => StopWaiting();

    protected override void OnDestroy() => HostLocal<ControlsPanel>.Clear(this);

    private void StopWaiting()
    {
        if (_waiting is null)
        {
            return;
        }
        _waiting = null;
        GameHost.Current?.Input.CancelKeyCapture();
        Refresh();
    }

    private void Say(string text)
    {
        if (_message is not null)
        {
            _message.text = text;
        }
    }

    // The panel's own keys, and the settings panels' Controls line, which is written when shown.
    private void Changed()
    {
        Refresh();
        foreach (var settings in GameHost.Require().FindObjectsOfType<GameSetting>(includeInactive: true))
        {
            settings.controlsLine = ControlKeys.KeyboardLine;
            settings.ShowControls();
        }
    }

    private void Refresh()
    {
        var bindings = KeyBindings.Current;
        foreach (var ((action, index), caption) in _captions)
        {
            caption.text = KeyNames.Of(bindings.KeysOf(action)[index]);
        }
    }

    private static ControlsPanel Build()
    {
        var canvas = Canvas.Create("Controls Canvas", CanvasOrder);
        var backdrop = Backdrop(PanelName, canvas.transform, 0.8f);
        var root = backdrop.gameObject;
        var panel = root.AddComponent<ControlsPanel>();
        panel._root = root;
        HostLocal<ControlsPanel>.Set(panel);

        var card = Panel("Card", backdrop.transform, PanelColor);
        card.rectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(980f, CardHeight));
        var t = card.transform;
        Label("Title", t, "Controls", LargeText, Accent).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(900f, 100f), new Vec2(0.5f, 0.5f));
        Cell(t, "ACTION", -150f, -300f, 300f, DimText, TextAnchor.MiddleLeft);
        Cell(t, "KEY", -150f, -20f, 220f, DimText);
        Cell(t, "ALSO", -150f, 220f, 220f, DimText);
        Cell(t, "PAD", -150f, 400f, 150f, DimText);

        // Rows share the room above the hint, at most 80 units each, so a new action never pushes
        // the hint under the buttons.
        var rowStep = Math.Min(80f, (FirstRow - RowsBottom) / KeyBindings.Actions.Length);
        var y = FirstRow;
        foreach (var info in KeyBindings.Actions)
        {
            Cell(t, info.Label, y, -300f, 300f, TextColor, TextAnchor.MiddleLeft);
            for (var i = 0; i < info.Defaults.Length; i++)
            {
                panel.KeyButton(t, info, i, y, i == 0 ? -20f : 220f);
            }
            Cell(t, info.Gamepad, y, 400f, 150f, DimText);
            y -= rowStep;
        }
        panel._message = Label("Message", t, Hint, SmallText, TextColor);
        panel._message.rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, y + (rowStep / 2f) - 10f - (HintHeight / 2f)), new Vec2(900f, HintHeight), new Vec2(0.5f, 0.5f));

        var reset = TextButton(ResetButtonName, t, "RESET", new ColorF(0.8f, 0.83f, 0.9f, 1f), panel.ResetKeys);
        ((RectTransform)reset.transform).Place(new Vec2(0.5f, 0f), new Vec2(-220f, 85f), new Vec2(380f, 100f), new Vec2(0.5f, 0.5f));
        var done = TextButton(CloseButtonName, t, "DONE", Accent, panel.Hide);
        ((RectTransform)done.transform).Place(new Vec2(0.5f, 0f), new Vec2(220f, 85f), new Vec2(380f, 100f), new Vec2(0.5f, 0.5f));
        root.SetActive(false);
        return panel;
    }

    private void KeyButton(Transform card, KeyBindings.ActionInfo info, int index, float y, float x)
    {
        var colour = info.Fixed ? new ColorF(0.45f, 0.48f, 0.55f, 1f) : new ColorF(0.8f, 0.83f, 0.9f, 1f);
        var action = info.Action;
        var button = TextButton(KeyButtonName(action, index), card, string.Empty, colour, () => ChangeKey(action, index));
        ((RectTransform)button.transform).Place(new Vec2(0.5f, 1f), new Vec2(x, y), new Vec2(220f, 68f), new Vec2(0.5f, 0.5f));
        var caption = button.GetComponentInChildren<Text>()!;
        caption.fontSize = SmallText;
        button.interactable = !info.Fixed;
        _captions[(action, index)] = caption;
    }

    private static void Cell(Transform card, string text, float y, float x, float width, ColorF colour, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(text + " Cell", card, text, SmallText, colour, alignment).rectTransform.Place(new Vec2(0.5f, 1f), new Vec2(x, y), new Vec2(width, 72f), new Vec2(0.5f, 0.5f));
}
