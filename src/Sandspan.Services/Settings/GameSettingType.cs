namespace Sandspan.Services.Settings;

/// <summary>How a settings panel shows its switches.</summary>
public enum GameSettingType
{
    /// <summary>Each switch is a slider used as a two-position toggle (1 on, 0 off).</summary>
    SliderType = 0,

    /// <summary>Each switch is an image button with an on and an off picture.</summary>
    ButtonType = 1,
}
