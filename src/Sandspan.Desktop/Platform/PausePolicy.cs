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

    /// <summary>
    /// A wait this long between two frames means the game could not run: some drivers hold the
    /// frame of a minimised window until it is back (and then report neither the minimising nor
    /// the return), and a machine that slept holds every frame.
    /// </summary>
    public const double StallSeconds = 2;

    private double _lastFrame = double.NaN;

    private bool _hadFocus;
    private int _unfocusedFrames;

    /// <summary>The game stands still: minimised, hidden or in the background.</summary>
    public bool Paused { get; private set; }

    /// <summary>Minimised or hidden: the application is paused, not only unfocused.</summary>
    public bool InBackground { get; private set; }

    /// <summary>
    /// Takes the time of a new frame; when the game could not run since the last one (and was not
    /// in the background for a reason it knew of), the time the wait began.
    /// </summary>
    public double? Stalled(double now)
    {
        var last = _lastFrame;
        _lastFrame = now;
        return !InBackground && now - last >= StallSeconds ? last : null;
    }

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
