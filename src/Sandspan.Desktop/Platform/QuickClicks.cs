namespace Sandspan.Desktop.Platform;

/// <summary>
/// Finds the clicks the window library misses. It keeps only each button's state, so a button
/// pressed and let go between two of its polls (a touchpad tap, a quick click on a loaded
/// machine) leaves no trace. The raw presses and releases of the pointer, read on a connection of
/// our own, still show such a click: it is given to the game as a press and a release in one
/// frame, a frame after its release, unless the window reported a press of that button from the
/// frame before the raw press on (the window may read an event a frame later than we do). A
/// click elsewhere on the desktop is another window's: the pointer must be over the window at the
/// press or when the click is due (a pointer that just came in is reported a poll late).
/// </summary>
internal sealed class QuickClicks
{
    public const int Buttons = 3;

    private readonly (int Frame, bool InWindow)?[] _openPress = new (int, bool)?[Buttons];
    private readonly int[] _lastWindowPress = [int.MinValue, int.MinValue, int.MinValue];
    private readonly List<(int Button, int PressFrame, bool InWindow, int Due)> _pending = new();

    /// <summary>
    /// Takes one frame: its number, the raw button events read in it (oldest first), which buttons
    /// the window reported pressed, and whether the pointer is over the window. Calls
    /// <paramref name="click"/> for each click the window missed.
    /// </summary>
    public void Frame(int frame, IReadOnlyList<(int Button, bool Down)> raw, ReadOnlySpan<bool> windowPressed, bool pointerInWindow, Action<int> click)
    {
        for (var b = 0; b < Buttons && b < windowPressed.Length; b++)
        {
            if (windowPressed[b])
            {
                _lastWindowPress[b] = frame;
            }
        }
        foreach (var (button, down) in raw)
        {
            if ((uint)button >= Buttons)
            {
                continue;
            }
            if (down)
            {
                _openPress[button] = (frame, pointerInWindow);
            }
            else if (_openPress[button] is { } pressed)
            {
                _openPress[button] = null;
                _pending.Add((button, pressed.Frame, pressed.InWindow || pointerInWindow, frame + 1));
            }
        }
        for (var i = 0; i < _pending.Count; i++)
        {
            var (button, pressed, inWindow, due) = _pending[i];
            if (due > frame)
            {
                continue;
            }
            _pending.RemoveAt(i--);
            if ((inWindow || pointerInWindow) && _lastWindowPress[button] < pressed - 1)
            {
                click(button);
            }
        }
    }
}
