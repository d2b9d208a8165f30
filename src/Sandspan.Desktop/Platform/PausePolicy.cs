namespace Sandspan.Desktop.Platform;

/// <summary>
/// When the game is paused on the desktop: while the window is minimised or has lost the focus
/// it once had. A window that never had the focus (a display without a window manager) is not
/// held paused for it, and a loss of focus counts only once it lasts a few frames, since some
/// displays report the focus flickering.
/// </summary>
public sealed class PausePolicy
{
    /// <summary>Consecutive frames without the focus before the game pauses for it.</summary>
    public const int FocusLossFrames = 15;

    private bool _hadFocus;
    private int _unfocusedFrames;

    public bool Paused { get; private set; }

    /// <summary>Takes the window's state; true when the paused state changed.</summary>
    public bool Update(bool focused, bool minimised)
    {
        _hadFocus |= focused;
        _unfocusedFrames = focused ? 0 : _unfocusedFrames + 1;
        var paused = minimised || (_hadFocus && _unfocusedFrames >= FocusLossFrames);
        if (paused == Paused)
        {
            return false;
        }
        Paused = paused;
        return true;
    }
}
