namespace Sandspan.Game.Board;

/// <summary>Read access to board cells by material index; the board scans go through it.</summary>
internal interface IBoardCells
{
    /// <summary>True with the cell's material index when a loaded part of the world holds (x, y).</summary>
    bool TryGetMaterialIndex(int x, int y, out int materialIndex);
}
