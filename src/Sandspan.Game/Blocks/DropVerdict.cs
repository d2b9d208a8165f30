namespace Sandspan.Game.Blocks;

/// <summary>What releasing a held piece where it is shown now would do.</summary>
public enum DropVerdict
{
    /// <summary>Every grain on the board lands in an empty cell: the piece turns into sand.</summary>
    Accepted,

    /// <summary>At least one grain would land on sand or a wall inside the board: refused, all or nothing.</summary>
    OnSand,

    /// <summary>No grain would land inside the board: refused.</summary>
    OffBoard,
}
