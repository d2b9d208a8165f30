using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.Brushes;

/// <summary>One cached brush: its four defining values and the offsets it covers.</summary>
public sealed record Brush(PixelWorldBrushShape Shape, int Size, int InitialOffsetX, int InitialOffsetY, IReadOnlyList<Vec2Int> Offsets);
