namespace Sandspan.Game.Controls;

/// <summary>What a key does in the game; the stored names of <c>controls.json</c> are these names.</summary>
public enum ControlAction
{
    PickSlot1,
    PickSlot2,
    PickSlot3,
    NextSlot,
    MoveLeft,
    MoveRight,
    MoveUp,
    MoveDown,
    FastMove,
    Drop,
    Shovel,
    ColourMix,
    Tickets,
    Back,
    Pause,
}
