namespace Sandspan.Desktop.Platform;

/// <summary>
/// When the game is paused on the desktop, and why. A minimised or hidden window is in the
/// background (the application pause, which saves the game and may bring an app-open ad when the
/// window comes back); a window that has lost the focus it once had only stands still, since the
/// focus goes every time the player clicks another window. A window that never had the focus (a
/// display without a window manager) is not held paused for it, and a loss of focus counts only
/// once it lasts a few frames, since some displays report the focus flickering.
/// </summary>
public sealed class PausePolicy
{
    /// <summary>Consecutive frames without the focus before the game pauses for it.</summary>
    public const int FocusLossFrames = 15;

    private bool _hadFocus;
    private int _unfocusedFrames;

    /// <summary>The game stands still: minimised, hidden or in the background.</summary>
    public bool Paused { get; private set; }

    /// <summary>Minimised or hidden: the application is paused, not only unfocused.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Takes the window's state; true when <see cref="InBackground"/> changed.</summary>
    public bool Update(bool focused, bool minimisedOrHidden)
    {
        _hadFocus |= focused;
        _unfocusedFrames = focused ? 0 : _unfocusedFrames + 1;
        Paused = minimisedOrHidden || (_hadFocus && _unfocusedFrames >= FocusLossFrames);
        if (minimisedOrHidden == InBackground)
        {
            return false;
        }
        InBackground = minimisedOrHidden;
        return true;
    }
}
