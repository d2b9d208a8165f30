
namespace Sandspan.Game.Outside;

/// <summary>One thing from outside the game that changed it, at the recorded frame it took effect.</summary>
public readonly record struct OutsideEvent(int Frame, OutsideKind Kind, int A, long B, string? Text = null, long[]? Values = null);
