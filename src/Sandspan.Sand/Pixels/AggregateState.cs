namespace Sandspan.Sand.Pixels;

/// <summary>The state a temperature puts a material in.</summary>
public enum AggregateState
{
    Solid = 0,
    Liquid = 1,
    Gas = 2,
}
