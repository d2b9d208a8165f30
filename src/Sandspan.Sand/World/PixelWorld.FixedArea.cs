using Sandspan.Sand.Canvas;
using Sandspan.Sand.LevelLoading;

namespace Sandspan.Sand.World;

// A world of one fixed area (the sandbox): it keeps, simulates and shows exactly that rectangle
// of world pixels whatever the camera shows, so the camera may zoom and pan over the canvas
// freely. The simulation area is the rectangle with the simulation margin (and a cell) around it;
// those cells lie in no loaded chunk, so they stay walls and the world is a closed box.
public sealed partial class PixelWorld
{
    private bool _fixedArea;
    private int _fixedMinX;
    private int _fixedMinY;

    /// <summary>True when <see cref="UseFixedArea"/> set the area the world keeps.</summary>
    public bool HasFixedArea => _fixedArea;

    /// <summary>
    /// From the next level load on, the world keeps [minX, minX + width) x [minY, minY + height)
    /// in world pixels: its chunks, its simulation, its canvas (one canvas pixel per world pixel,
    /// placed over the area in world units). The camera is left to its owner.
    /// </summary>
    public void UseFixedArea(int minX, int minY, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _fixedArea = true;
        _fixedMinX = minX;
        _fixedMinY = minY;
        ViewportWidth = width;
        ViewportHeight = height;
        _viewPortMinX = _previousViewPortMinX = minX;
        _viewPortMinY = _previousViewPortMinY = minY;
    }

    // The step leaves the margin and the first cell past it alone on the low sides, so the area
    // starts one cell further in; the widening is split evenly, the extra cell on the high side
    // lies outside the area and stays a wall.
    private int fixedSimulationWidth => ViewportWidth + (2 * (SimulationMargin + 1));

    private int fixedSimulationHeight => ViewportHeight + (2 * (SimulationMargin + 1));

    /// <summary>The viewport is the area; nothing about it depends on the camera.</summary>
    private void measureFixedViewport()
    {
        _viewPortMinX = _previousViewPortMinX = _fixedMinX;
        _viewPortMinY = _previousViewPortMinY = _fixedMinY;
    }

    /// <summary>Puts the canvas quad over the area: its centre on the area's, one world pixel per canvas pixel.</summary>
    private void placeCanvasOnFixedArea(PixelCanvas? canvas)
    {
        if (canvas is null)
        {
            return;
        }
        var ppu = (float)PixelsPerUnit;
        var z = canvas.transform.position.Z;
        canvas.transform.position = new Vec3((_fixedMinX + (ViewportWidth * 0.5f)) / ppu, (_fixedMinY + (ViewportHeight * 0.5f)) / ppu, z);
        if (canvas.RenderTarget is { } quad)
        {
            var t = quad.transform;
            t.localScale = new Vec3((ViewportWidth + 2) / ppu, (ViewportHeight + 2) / ppu, t.localScale.Z);
        }
    }

    /// <summary>The active chunks are those of the area, made and loaded once; no chunk around it is kept.</summary>
    private void keepFixedAreaChunks()
    {
        var x0 = floorDiv(_fixedMinX, ChunkWidth);
        var y0 = floorDiv(_fixedMinY, ChunkHeight);
        var x1 = floorDiv(_fixedMinX + ViewportWidth - 1, ChunkWidth);
        var y1 = floorDiv(_fixedMinY + ViewportHeight - 1, ChunkHeight);
        for (var cy = y0; cy <= y1; cy++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var chunk = ChunkCache.GetOrCreate(cx, cy, ChunkWidth, ChunkHeight);
                if (!ActiveChunks.Contains(chunk))
                {
                    ActiveChunks.Add(chunk);
                }
                if (!chunk.IsLoading && !chunk.LoadingFinished)
                {
                    chunk.LoadFromImage(Level, chunk.X, chunk.Y);
                }
            }
        }
    }

    /// <summary>Screen to world pixel through the camera, which may show any part of the area at any size.</summary>
    private Vec3 fixedScreenToPixel(Vec3 s) =>
        _camera is null ? s : (_camera.ScreenToWorldPoint(new Vec3(s.X, s.Y, 0f)) * PixelsPerUnit) with { Z = 0f };

    private Vec3 fixedPixelToScreen(Vec3 p) =>
        _camera is null ? p : _camera.WorldToScreenPoint(new Vec3(p.X / PixelsPerUnit, p.Y / PixelsPerUnit, _camera.transform.position.Z)) with { Z = 0f };

    private static int floorDiv(int a, int b) => (int)Math.Floor(a / (double)b);
}
