/*
 * Validates both ends of a rectangular pixel copy before pointer code runs; the two rectangles
 * share one size, so the buffer side is given by its corner alone, and a misfit throws.
 */
namespace Sandspan.Sand.Chunks;

/// <summary>
/// Checks a copy rectangle against both arrays once per job, so that the pointer loops never
/// touch memory outside them.
/// </summary>
internal static class CopyBounds
{
    public static void Check(int chunkLength, int chunkWidth, int xMinInChunk, int xMaxInChunk, int yMinInChunk, int yMaxInChunk,
        int bufferLength, int bufferWidth, int xMinInBuffer, int yMinInBuffer)
    {
        var rows = yMaxInChunk - yMinInChunk;
        var columns = xMaxInChunk - xMinInChunk;
        if (rows <= 0 || columns <= 0)
        {
            return;
        }
        // Columns need their own test, because a row running past the width would land in the next
        // row, still inside the array. The product is taken as long so that it cannot wrap round
        // and pass.
        var chunkOk = xMinInChunk >= 0 && xMaxInChunk <= chunkWidth && yMinInChunk >= 0
            && ((long)yMaxInChunk * chunkWidth) <= chunkLength;
        var bufferOk = xMinInBuffer >= 0 && xMinInBuffer + columns <= bufferWidth && yMinInBuffer >= 0
            && ((long)(yMinInBuffer + rows) * bufferWidth) <= bufferLength;
        if (!chunkOk || !bufferOk)
        {
            throw new ArgumentOutOfRangeException(
                nameof(xMinInChunk),
                $"Copy rectangle [{xMinInChunk},{xMaxInChunk})x[{yMinInChunk},{yMaxInChunk}) at buffer ({xMinInBuffer},{yMinInBuffer}) does not fit a chunk of {chunkLength} (width {chunkWidth}) and a buffer of {bufferLength} (width {bufferWidth}).");
        }
    }
}
