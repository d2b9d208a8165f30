namespace Sandspan.Game.Sandbox;

/// <summary>What a drag with the left button does in the sandbox.</summary>
public enum SandboxTool
{
    /// <summary>Paints along the drag.</summary>
    Brush,

    /// <summary>Paints a straight line from where the drag began to where it ends (Shift+drag does it with any tool).</summary>
    Line,

    /// <summary>Fills the empty space joined to the clicked empty cell.</summary>
    Fill,
}
