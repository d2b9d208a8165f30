namespace Sandspan.Engine.UI;

/// <summary>One pointer's state as handed to UI handlers. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int pointerId { get; internal set; }

    public Vec2 position { get; internal set; }
    public Vec2 delta { get; internal set; }
    public Vec2 pressPosition { get; internal set; }

    /// <summary>The position in canvas reference units of the canvas that was hit.</summary>
    public Vec2 canvasPosition { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>The graphic under the pointer, if any.</summary>
    public Graphic? hovered { get; internal set; }
}
