namespace Sandspan.Engine.Input;

/// <summary>One finger on the screen this frame, in screen pixels with y up from the bottom.</summary>
public readonly record struct Touch(int fingerId, Vec2 position, Vec2 deltaPosition, TouchPhase phase);
