
namespace Sandspan.Game.Board;

// The fail row and the warning row, tested one second after each clear check.
public sealed partial class DevaZare
{
    /// <summary>Seconds (game time) between the end of a clear check and the fail test.</summary>
    public const float FailCheckDelay = 1.0f;

    public void InvokeGameFailCheck() => Invoke(nameof(CheckGameFail), FailCheckDelay);

    /// <summary>A dropped piece cancels every pending fail test; the clear check after it schedules a new one.</summary>
    public void CancelInvokeGameFailCheck() => CancelInvoke(nameof(CheckGameFail));

    public void CheckGameFail()
    {
        var full = CheckGridIsFull();
        BoardHud?.ShowWarning(_playerWarned);
        if (full)
        {
            BoardHud?.GameFailPopup();
        }
    }

    /// <summary>
    /// Scans the columns up to the first one with sand on the fail row; the warning is decided
    /// from the columns scanned. True when a column is full.
    /// </summary>
    public bool CheckGridIsFull()
    {
        _checkWarning = false;
        if (gridWidth < 1)
        {
            return false;
        }
        var full = false;
        for (var x = 0; ; x++)
        {
            if (!_checkWarning && TryReadMaterial(x, gameWarningYPos, out var w))
            {
                if (w == 0)
                {
                    _playerWarned = false;
                }
                else
                {
                    _playerWarned = true;
                    _checkWarning = true;
                }
            }
            full = TryReadMaterial(x, gameFailYPos, out var f) && f != 0;
            if (full || x + 1 == gridWidth)
            {
                break;
            }
        }
        return full;
    }
}
