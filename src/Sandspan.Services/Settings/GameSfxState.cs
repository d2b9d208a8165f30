namespace Sandspan.Services.Settings;

/// <summary>One audio or vibration switch as stored in Prefs: 1 off, 2 on. A missing key reads 0, which counts as on.</summary>
public enum GameSfxState
{
    Pause = 1,
    UnPause = 2,
}
