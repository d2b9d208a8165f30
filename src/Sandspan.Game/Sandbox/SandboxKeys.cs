/*
 * Holds the sandbox's key, mouse and gamepad bindings beside the how-to text that describes them
 * to the player. It reads no input itself: an action with one key is a constant, and one with
 * several alternatives is an array. Modifiers are listed apart from the letters, so a chord such
 * as Ctrl+Z has to be put together by whoever reads the input. The card's lines are plain strings,
 * not built from the bindings, so rebinding a key also means editing its line in HowTo.
 */
using Sandspan.Engine.Input;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The sandbox's keys, mouse and gamepad buttons in one place: the controller reads them, and
/// the palette's key captions, the how-to card and the README say the same.
/// </summary>
public static class SandboxKeys
{
    /// <summary>
    /// The readonly keyword fixes the array reference only; the elements stay writable and are
    /// shared by every reader, so treat them as constants.
    /// </summary>
    public static readonly KeyCode[] Pause = [KeyCode.Space, KeyCode.P, KeyCode.Pause];
    public static readonly KeyCode[] Step = [KeyCode.F, KeyCode.Period];
    public const KeyCode Slower = KeyCode.Minus;
    public const KeyCode Faster = KeyCode.Plus;
    /// <summary>
    /// Z alone does not decide the action: the card gives Ctrl+Z for undo and Ctrl+Shift+Z for
    /// redo, so Shift must be checked as well.
    /// </summary>
    public const KeyCode Undo = KeyCode.Z;
    public const KeyCode Redo = KeyCode.Y;
    public const KeyCode Clear = KeyCode.C;
    public const KeyCode StartingPicture = KeyCode.L;
    public const KeyCode Brush = KeyCode.B;
    public const KeyCode Fill = KeyCode.G;
    /// <summary>
    /// Brush sizes move through SandboxPainter.Sizes, not by one grain: from 12, StepSize gives 10
    /// or 16, and it stays at 1 and 64 at the ends.
    /// </summary>
    public const KeyCode Smaller = KeyCode.LeftBracket;
    public const KeyCode Bigger = KeyCode.RightBracket;
    public const KeyCode ZoomIn = KeyCode.PageUp;
    public const KeyCode ZoomOut = KeyCode.PageDown;
    public const KeyCode WholeWorld = KeyCode.Home;
    public const KeyCode NewWorld = KeyCode.N;
    /// <summary>
    /// The card also lists S among the WASD panning keys, so Ctrl is what separates saving from
    /// panning.
    /// </summary>
    public const KeyCode Save = KeyCode.S;
    public const KeyCode Load = KeyCode.O;
    public static readonly KeyCode[] Help = [KeyCode.H, KeyCode.F1];
    public static readonly KeyCode[] Control = [KeyCode.LeftControl, KeyCode.RightControl];
    public static readonly KeyCode[] Shift = [KeyCode.LeftShift, KeyCode.RightShift];

    /// <summary>Mouse buttons that pan while held (the right and the middle one).</summary>
    public static readonly int[] PanButtons = [1, 2];

    public const GamepadButton PadPause = GamepadButton.Y;
    public const GamepadButton PadStep = GamepadButton.X;
    public const GamepadButton PadDraw = GamepadButton.A;
    public const GamepadButton PadUndo = GamepadButton.Select;
    public const GamepadButton PadPreviousMaterial = GamepadButton.LeftShoulder;
    public const GamepadButton PadNextMaterial = GamepadButton.RightShoulder;

    /// <summary>The how-to card's lines: what to do, then how.</summary>
    public static readonly (string What, string How)[] HowTo =
    [
        ("Draw", "drag with the left button; pick a material below"),
        ("Straight line", "Shift+drag, or the Line tool"),
        ("Fill", "G, then click an empty space: only empty cells fill; B for the brush again"),
        ("Brush size", "[ and ], or Ctrl+wheel: 1 to 64 grains"),
        ("Pause, step", "Space (or P, Pause); F or . moves one step"),
        ("Speed", "- slower, = faster: slow, normal, fast"),
        ("Undo, redo", "Ctrl+Z; Ctrl+Shift+Z or Ctrl+Y"),
        ("Clear", "C empties the world, L brings the starting picture"),
        ("Zoom", "wheel about the pointer, Page Up and Page Down; Home shows the whole world"),
        ("Pan", "drag with the right or middle button, arrows or WASD"),
        ("New world", "N: 960 x 840 or 1920 x 1080, empty"),
        ("Save, load", "Ctrl+S saves a creation, Ctrl+O lists them"),
        ("Back to the game", "Esc (or the Game button) asks first: the world is kept only if saved"),
        ("Gamepad", "left stick moves the pointer, A draws, right stick pans, LB/RB material, D-pad zoom and size, Y pause, X step, Back undo, B or Start to the game"),
        ("This card", "H or F1; Esc closes it"),
    ];
}
