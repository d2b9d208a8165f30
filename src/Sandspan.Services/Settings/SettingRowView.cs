using System.Globalization;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.UI;

namespace Sandspan.Services.Settings;

/// <summary>The controls of one settings line and what they do; they show what the line reads whenever the panel is shown or a line changes.</summary>
public sealed class SettingRowView
{
    public SettingRowView(SettingRow row) => Row = row;

    public SettingRow Row { get; }

    public Image? switchImage;
    public Button? switchButton;
    public Sprite? switchOn;
    public Sprite? switchOff;
    public Slider? slider;
    public Text? levelText;
    public Text? noteText;

    /// <summary>Heard after every change the player makes on this line.</summary>
    public Action? changed;

    public bool IsLocked => Row.Locked?.Invoke() ?? false;

    /// <summary>The level a slider position stands for.</summary>
    public int LevelAt(float sliderValue) => Row.Min + ((int)MathF.Round(sliderValue) * Row.Step);

    public void Refresh()
    {
        if (Row.ReadSwitch is { } read && switchImage is not null)
        {
            switchImage.sprite = read() ? switchOn : switchOff;
            if (switchButton is not null)
            {
                switchButton.interactable = !IsLocked;
            }
        }
        if (Row.ReadLevel is { } level && slider is not null)
        {
            var v = Math.Clamp(level(), Row.Min, Row.Max);
            slider.SetValueWithoutNotify((v - Row.Min) / Row.Step);
            ShowLevel(v);
        }
        if (Row.Text is { } text && noteText is not null)
        {
            noteText.text = text();
        }
    }

    /// <summary>The switch's press: flips it unless another setting holds it.</summary>
    public void Toggle()
    {
        if (Row.ReadSwitch is not { } read || Row.SetSwitch is not { } set || IsLocked)
        {
            return;
        }
        set(!read());
        Refresh();
        changed?.Invoke();
    }

    /// <summary>The slider's change: the level it stands for is set and shown.</summary>
    public void OnSliderChanged(float value)
    {
        if (Row.SetLevel is not { } set)
        {
            return;
        }
        var level = LevelAt(value);
        set(level);
        ShowLevel(level);
        changed?.Invoke();
    }

    private void ShowLevel(int level)
    {
        if (levelText is not null)
        {
            levelText.text = level.ToString(CultureInfo.InvariantCulture) + " %";
        }
    }
}
