namespace Sandspan.Engine.Core;

/// <summary>Points of the frame where engine systems hook in.</summary>
public enum FramePhase
{
    /// <summary>Right after the input snapshot, before Start: UI pointer dispatch.</summary>
    AfterInput = 0,

    /// <summary>After LateUpdate, before render: layout, animation of render state.</summary>
    BeforeRender = 1,

    /// <summary>After render and present.</summary>
    AfterRender = 2,

    /// <summary>
    /// Right after the clock and input snapshot, before every other hook: where results from
    /// outside the game (services, ads) are handed over, at the same point of every frame.
    /// </summary>
    FrameStart = 3,
}
