/*
 * Turns a key code into the short text that the Controls panel's captions and the binding messages
 * show; it is for display only, since controls.json stores the enum's own names, so rewording here
 * leaves saved keys readable.
 */
using Sandspan.Engine.Input;

namespace Sandspan.Game.Controls;

/// <summary>Keys as the game writes them for the player: short, in the bundled font's letters.</summary>
public static class KeyNames
{
    /// <summary>
    /// The range arms work by offset from the first key, so they need digits, letters, F keys and
    /// keypad digits to have consecutive enum values: F5 is 4 past F1 and gives "F5". Keypad digits
    /// get "Num " so that Keypad7 and Alpha7 read differently. A key without an arm, such as Space,
    /// falls through to its enum name.
    /// </summary>
    public static string Of(KeyCode key) => key switch
    {
        KeyCode.None => "(none)",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (1 + (key - KeyCode.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + (key - KeyCode.Keypad0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.Return => "Enter",
        KeyCode.KeypadEnter => "Num Enter",
        KeyCode.Escape => "Esc",
        KeyCode.Backspace => "Backspace",
        KeyCode.Delete => "Delete",
        KeyCode.LeftShift => "L Shift",
        KeyCode.RightShift => "R Shift",
        KeyCode.LeftControl => "L Ctrl",
        KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt",
        KeyCode.RightAlt => "R Alt",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.Plus => "+",
        KeyCode.Minus => "-",
        KeyCode.Quote => "'",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.BackQuote => "`",
        _ => key.ToString(),
    };
}
