using Sandspan.Sand.Pixels;

namespace Sandspan.Game.Board;

/// <summary>One scored clear: its points (combo included), the combo it scored at, its colour and the rows of its band.</summary>
public readonly record struct SpanScore(int Points, int Combo, PixelMaterialId Material, int LowestRow, int HighestRow);
