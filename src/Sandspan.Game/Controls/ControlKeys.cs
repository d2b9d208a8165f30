using Sandspan.Engine.Input;

namespace Sandspan.Game.Controls;

/// <summary>
/// Which keys and gamepad buttons do what, in one place: the controls read them, and the how-to
/// card, the settings panel's "Controls" line and the Controls panel say the same. The keys are
/// the player's (<see cref="KeyBindings"/>); this reads them for the running game, and the tables
/// below are made again whenever a key changes.
/// </summary>
public static class ControlKeys
{
    /// <summary>Grains a piece moves per step with Shift held.</summary>
    public const int ShiftStep = 5;

    /// <summary>Stick tilt below which the stick counts as centred.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>Stick tilt from which it works the panels like the D-pad.</summary>
    public const float StickPanelThreshold = 0.5f;

    /// <summary>Grains per second at full tilt; the speed grows with the square of the tilt past the dead zone.</summary>
    public const float StickGrainsPerSecond = 40f;

    /// <summary>Name of the button <see cref="Tickets"/> presses.</summary>
    public const string TicketsButton = "GetTicketsButton";

    /// <summary>The gamepad, as the how-to card and the settings panel say it.</summary>
    public const string GamepadLine = "Gamepad: shoulders pick, D-pad or stick move, A drop, B back, X shovel, Y colour mix, Start pause";

    public static KeyCode[] SlotKeys => Tables.SlotKeys;
    public static KeyCode[] Left => Tables.Left;
    public static KeyCode[] Right => Tables.Right;
    public static KeyCode[] Up => Tables.Up;
    public static KeyCode[] Down => Tables.Down;
    public static KeyCode[] Press => Tables.Press;
    public static KeyCode[] Shift => Tables.Shift;
    public static KeyCode Back => Tables.Back;
    public static KeyCode NextSlot => Tables.NextSlot;
    public static KeyCode Shovel => Tables.Shovel;
    public static KeyCode RandomColour => Tables.RandomColour;

    /// <summary>The tickets badge's "+" (a rewarded ad for tickets).</summary>
    public static KeyCode Tickets => Tables.Tickets;

    /// <summary>Opens and closes the pause menu (Escape opens it too when nothing else is open).</summary>
    public static KeyCode Pause => Tables.Pause;

    /// <summary>Keys the controls answer to; any other key (F3, F11) leaves the pointer's state alone.</summary>
    public static KeyCode[] All => Tables.All;

    /// <summary>The keyboard, as the how-to card and the settings panel say it.</summary>
    public static string KeyboardLine => Tables.KeyboardLine;

    private static KeyTables Tables
    {
        get
        {
            var bindings = KeyBindings.Current;
            var tables = Engine.Core.HostLocal<KeyTables>.Get();
            if (tables is null || !ReferenceEquals(tables.Bindings, bindings) || tables.Version != bindings.Version)
            {
                tables = new KeyTables(bindings);
                if (Engine.Core.GameHost.Current is not null)
                {
                    Engine.Core.HostLocal<KeyTables>.Set(tables);
                }
            }
            return tables;
        }
    }

    /// <summary>Held now, or pressed this frame: a tap shorter than a frame still counts as held for one step.</summary>
    public static bool AnyHeld(InputState input, KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (input.GetKey(k) || input.GetKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    public static bool Held(InputState input, GamepadButton button) => input.GetGamepadButton(button) || input.GetGamepadButtonDown(button);

    public static bool AnyDown(InputState input, KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (input.GetKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    // The keys as the controls read them, made once per change of the bindings.
    private sealed class KeyTables
    {
        public KeyTables(KeyBindings bindings)
        {
            Bindings = bindings;
            Version = bindings.Version;
            KeyCode[] Of(ControlAction a) => bindings.KeysOf(a).Where(k => k != KeyCode.None).ToArray();
            KeyCode One(ControlAction a) => bindings.KeysOf(a)[0];
            SlotKeys = [One(ControlAction.PickSlot1), One(ControlAction.PickSlot2), One(ControlAction.PickSlot3)];
            Left = Of(ControlAction.MoveLeft);
            Right = Of(ControlAction.MoveRight);
            Up = Of(ControlAction.MoveUp);
            Down = Of(ControlAction.MoveDown);
            Press = Of(ControlAction.Drop);
            Shift = Of(ControlAction.FastMove);
            Back = One(ControlAction.Back);
            NextSlot = One(ControlAction.NextSlot);
            Shovel = One(ControlAction.Shovel);
            RandomColour = One(ControlAction.ColourMix);
            Tickets = One(ControlAction.Tickets);
            Pause = One(ControlAction.Pause);
            All = [.. SlotKeys, .. Left, .. Right, .. Up, .. Down, .. Press, Back, NextSlot, Shovel, RandomColour, Tickets, Pause];
            KeyboardLine = $"Keys: {string.Join(' ', SlotKeys.Select(KeyNames.Of))} or {KeyNames.Of(NextSlot)} pick, {MoveText(bindings)} move "
                + $"({Either(Shift, "Shift")}: {ShiftStep} grains), {Either(Press)} drop, {KeyNames.Of(Back)} back or pause, "
                + $"{KeyNames.Of(Pause)} pause, {KeyNames.Of(Shovel)} shovel, {KeyNames.Of(RandomColour)} colour mix, {KeyNames.Of(Tickets)} tickets";
        }

        public KeyBindings Bindings { get; }
        public int Version { get; }
        public KeyCode[] SlotKeys { get; }
        public KeyCode[] Left { get; }
        public KeyCode[] Right { get; }
        public KeyCode[] Up { get; }
        public KeyCode[] Down { get; }
        public KeyCode[] Press { get; }
        public KeyCode[] Shift { get; }
        public KeyCode Back { get; }
        public KeyCode NextSlot { get; }
        public KeyCode Shovel { get; }
        public KeyCode RandomColour { get; }
        public KeyCode Tickets { get; }
        public KeyCode Pause { get; }
        public KeyCode[] All { get; }
        public string KeyboardLine { get; }

        private static string Either(KeyCode[] keys, string? both = null) =>
            both is not null && keys is [KeyCode.LeftShift, KeyCode.RightShift] or [KeyCode.RightShift, KeyCode.LeftShift]
                ? both
                : string.Join(" or ", keys.Select(KeyNames.Of));

        // "arrows or WASD" for the defaults; otherwise each set of four as left/right/up/down.
        private static string MoveText(KeyBindings b)
        {
            var sets = new List<string>();
            for (var i = 0; i < 2; i++)
            {
                KeyCode[] set = [b.KeysOf(ControlAction.MoveLeft)[i], b.KeysOf(ControlAction.MoveRight)[i], b.KeysOf(ControlAction.MoveUp)[i], b.KeysOf(ControlAction.MoveDown)[i]];
                if (set.All(k => k == KeyCode.None))
                {
                    continue;
                }
                sets.Add(set switch
                {
                    [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow] => "arrows",
                    [KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S] => "WASD",
                    _ => string.Join('/', set.Select(KeyNames.Of)),
                });
            }
            return string.Join(" or ", sets);
        }
    }
}
