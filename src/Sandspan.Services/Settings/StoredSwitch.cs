using Sandspan.Engine.Storage;

namespace Sandspan.Services.Settings;

/// <summary>
/// The one reading of an on/off setting kept in Prefs: 1 is off and 2 is on (the values of
/// <see cref="GameSfxState"/>); a missing key, or any other value, is the setting's default.
/// Every switch of the game is read and written here, so no two readers can disagree.
/// </summary>
public static class StoredSwitch
{
    public static bool IsOn(string key, bool defaultOn = true) => Prefs.GetInt(key, 0) switch
    {
        (int)GameSfxState.Pause => false,
        (int)GameSfxState.UnPause => true,
        _ => defaultOn,
    };

    public static void Store(string key, bool on) => Prefs.SetInt(key, (int)StateOf(on));

    public static GameSfxState StateOf(bool on) => on ? GameSfxState.UnPause : GameSfxState.Pause;
}
