namespace Sandspan.Services.Settings;

/// <summary>
/// One line of a settings panel, as the panel's list gives it: the key it is kept under, its
/// label, its default and what a change does. A line is a switch, a level (a slider), a switch
/// with a level beside it, a row of buttons or a line of text. The panel lays its list out top
/// to bottom, and the keys step through the lines in the same order.
/// </summary>
public sealed record SettingRow
{
    private SettingRow(string key, string label)
    {
        Key = key;
        Label = label;
        Name = key;
    }

    /// <summary>The Prefs key of the switch (or of the level on a level-only line); empty for buttons.</summary>
    public string Key { get; }

    public string Label { get; }

    /// <summary>Base of the line's object names ("MusicButton", "MusicVolumeSlider"); the key unless set.</summary>
    public string Name { get; init; }

    public bool HasSwitch => ReadSwitch is not null;

    public bool DefaultOn { get; private init; }

    public Func<bool>? ReadSwitch { get; private init; }

    public Action<bool>? SetSwitch { get; private init; }

    /// <summary>While this says true the switch shows its state but cannot be changed: another setting overrides it.</summary>
    public Func<bool>? Locked { get; init; }

    public bool HasLevel => ReadLevel is not null;

    public string LevelKey { get; private init; } = string.Empty;

    public int Min { get; private init; }

    public int Max { get; private init; }

    /// <summary>Units of the level per slider step (a key press moves one step).</summary>
    public int Step { get; private init; } = 1;

    public int DefaultLevel { get; private init; }

    public Func<int>? ReadLevel { get; private init; }

    public Action<int>? SetLevel { get; private init; }

    public IReadOnlyList<(string Label, Action Press)> Buttons { get; private init; } = [];

    public Func<string>? Text { get; private init; }

    /// <summary>A switch kept under <paramref name="key"/> (1 off, 2 on, missing = <paramref name="defaultOn"/>); <paramref name="changed"/> hears each change after it is stored.</summary>
    public static SettingRow Switch(string key, string label, bool defaultOn, Action<bool>? changed = null) => new(key, label)
    {
        DefaultOn = defaultOn,
        ReadSwitch = () => StoredSwitch.IsOn(key, defaultOn),
        SetSwitch = on =>
        {
            StoredSwitch.Store(key, on);
            changed?.Invoke(on);
        },
    };

    /// <summary>A switch whose owner reads and stores it.</summary>
    public static SettingRow Switch(string key, string label, bool defaultOn, Func<bool> read, Action<bool> set) => new(key, label)
    {
        DefaultOn = defaultOn,
        ReadSwitch = read,
        SetSwitch = set,
    };

    /// <summary>A level from <paramref name="min"/> to <paramref name="max"/> in steps of <paramref name="step"/>, whose owner reads and stores it.</summary>
    public static SettingRow Level(string key, string label, int min, int max, int step, int defaultLevel, Func<int> read, Action<int> set) =>
        new SettingRow(key, label).WithLevel(key, min, max, step, defaultLevel, read, set);

    /// <summary>This line with a level beside its switch (a volume beside the on/off switch).</summary>
    public SettingRow WithLevel(string key, int min, int max, int step, int defaultLevel, Func<int> read, Action<int> set)
    {
        if (min >= max || step <= 0 || (max - min) % step != 0)
        {
            throw new ArgumentException($"The level '{key}' needs min < max and a step that divides the range.");
        }
        return this with
        {
            LevelKey = key,
            Min = min,
            Max = max,
            Step = step,
            DefaultLevel = defaultLevel,
            ReadLevel = read,
            SetLevel = set,
        };
    }

    /// <summary>A row of buttons side by side, named after their labels ("RecordsButton").</summary>
    public static SettingRow ButtonRow(params (string Label, Action Press)[] buttons) => new(string.Empty, string.Empty)
    {
        Name = string.Join("+", buttons.Select(b => b.Label)),
        Buttons = buttons,
    };

    /// <summary>The same line with a button at the right of its caption (a text line's way to more of it).</summary>
    public SettingRow WithButton(string label, Action press) => this with { Buttons = [.. Buttons, (label, press)] };

    /// <summary>A caption and a line of text, read again whenever the panel is shown.</summary>
    public static SettingRow Note(string name, string label, Func<string> text) => new(string.Empty, label)
    {
        Name = name,
        Text = text,
    };
}
