using Sandspan.Engine.Input;

namespace Sandspan.Desktop.Platform;

/// <summary>What the window reports about the keyboard for the last frame, by native key code.</summary>
internal interface IKeyboardFrame
{
    /// <summary>The next key from the frame's press queue, or 0 when it is empty.</summary>
    int NextPressed();

    bool IsDown(int key);

    /// <summary>Down at the end of the frame before and up now.</summary>
    bool IsReleased(int key);
}

/// <summary>
/// Turns the window's keyboard into engine key events. Presses come from the press queue, so a
/// key tapped and let go inside one frame still counts once; its release follows in the same frame.
/// </summary>
internal sealed class KeyReader
{
    private readonly (int Native, KeyCode Engine)[] _keys;
    private readonly HashSet<int> _pressed = new();

    public KeyReader((int Native, KeyCode Engine)[] keys) => _keys = keys;

    /// <summary>Queues the frame's key events; true when <paramref name="watched"/> was pressed.</summary>
    public bool Read(IKeyboardFrame keyboard, InputState input, int watched)
    {
        _pressed.Clear();
        for (var k = keyboard.NextPressed(); k != 0; k = keyboard.NextPressed())
        {
            _pressed.Add(k);
        }
        foreach (var (native, engine) in _keys)
        {
            var pressed = _pressed.Contains(native);
            if (pressed)
            {
                input.QueueKey(engine, true);
            }
            if (keyboard.IsReleased(native) || (pressed && !keyboard.IsDown(native)))
            {
                input.QueueKey(engine, false);
            }
        }
        return _pressed.Contains(watched);
    }
}
