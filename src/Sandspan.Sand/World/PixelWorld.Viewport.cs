using Sandspan.Engine.Core;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;
using Sandspan.Sand.Canvas;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;

namespace Sandspan.Sand.World;

// Coordinates: world pixels are integer cells with y up; world units are pixels / PixelsPerUnit.
// The viewport is the rectangle of world pixels the camera shows; the simulation area is the
// viewport widened 2.5 times (at most two chunks) around it.
public sealed partial class PixelWorld
{
    private float _viewPortMinX;
    private float _previousViewPortMinX;
    private float _viewPortMinY;
    private float _previousViewPortMinY;

    public int ViewportWidth { get; private set; }
    public int ViewportHeight { get; private set; }

    public float UnitsPerPixel => 1f / PixelsPerUnit;

    /// <summary>Lower-left corner of the viewport in world pixels; a change within float tolerance is ignored.</summary>
    public float ViewPortMinX
    {
        get => _viewPortMinX;
        set
        {
            if (!Mathf.Approximately(value, _viewPortMinX))
            {
                _previousViewPortMinX = _viewPortMinX;
                _viewPortMinX = value;
            }
        }
    }

    public float ViewPortMinY
    {
        get => _viewPortMinY;
        set
        {
            if (!Mathf.Approximately(value, _viewPortMinY))
            {
                _previousViewPortMinY = _viewPortMinY;
                _viewPortMinY = value;
            }
        }
    }

    public float PreviousViewPortMinX => _previousViewPortMinX;
    public float PreviousViewPortMinY => _previousViewPortMinY;

    public int ViewPortMinXInt => Mathf.RoundToInt(_viewPortMinX);
    public int ViewPortMinYInt => Mathf.RoundToInt(_viewPortMinY);
    public int ViewPortMaxXInt => ViewPortMinXInt + ViewportWidth;
    public int ViewPortMaxYInt => ViewPortMinYInt + ViewportHeight;
    public float ViewPortMinXWorld => _viewPortMinX / PixelsPerUnit;
    public float ViewPortMinYWorld => _viewPortMinY / PixelsPerUnit;
    public float ViewPortMaxXWorld => (_viewPortMinX + ViewportWidth) / PixelsPerUnit;
    public float ViewPortMaxYWorld => (_viewPortMinY + ViewportHeight) / PixelsPerUnit;

    public int SimulationWidth => _fixedArea ? fixedSimulationWidth : Math.Min((int)MathF.Floor(SimulationBufferScale.X * ViewportWidth), 2 * ChunkWidth);
    public int SimulationHeight => _fixedArea ? fixedSimulationHeight : Math.Min((int)MathF.Floor(SimulationBufferScale.Y * ViewportHeight), 2 * ChunkHeight);

    // The odd column or row of the widening goes to the right or top.
    public int SimulationMinXInt => ViewPortMinXInt - ((SimulationWidth - ViewportWidth) / 2);
    public int SimulationMinYInt => ViewPortMinYInt - ((SimulationHeight - ViewportHeight) / 2);
    public int SimulationMaxXInt => SimulationMinXInt + SimulationWidth;
    public int SimulationMaxYInt => SimulationMinYInt + SimulationHeight;

    public Vec3 WorldToPixelPos(Vec3 w) => w * PixelsPerUnit;

    public Vec3 PixelToWorldPos(int x, int y) => new(x / (float)PixelsPerUnit, y / (float)PixelsPerUnit, 0f);

    public Vec3 PixelToWorldPos(float x, float y) => new(x / PixelsPerUnit, y / PixelsPerUnit, 0f);

    public Vec3 PixelToWorldPos(Vec3 p) => p / PixelsPerUnit;

    public Vec3 PixelToTransformPos(int x, int y, Transform t) => t.InverseTransformPoint(PixelToWorldPos(x, y));

    public Vec3 PixelToTransformPos(float x, float y, Transform t) => t.InverseTransformPoint(PixelToWorldPos(x, y));

    public Vec3 PixelToTransformPos(Vec3 p, Transform t) => t.InverseTransformPoint(p / PixelsPerUnit);

    public Vec3 TransformToPixelPos(Vec3 local, Transform t) => t.TransformPoint(local) * PixelsPerUnit;

    /// <summary>Screen to pixel through the viewport, with sub-pixel precision; exact while the camera shows the viewport.</summary>
    public Vec3 ScreenToPixelPos(Vec3 s, Camera? cam)
    {
        if (_fixedArea)
        {
            return fixedScreenToPixel(s);
        }
        screenSize(cam, out var w, out var h);
        return new Vec3(_viewPortMinX + (s.X / w * ViewportWidth), _viewPortMinY + (s.Y / h * ViewportHeight), 0f);
    }

    public Vec3 MouseToPixelPos(Vec3 m) => ScreenToPixelPos(m, null);

    public Vec3 PixelToScreenPos(Vec3 p, Camera? cam)
    {
        if (_fixedArea)
        {
            return fixedPixelToScreen(p);
        }
        screenSize(cam, out var w, out var h);
        return new Vec3((p.X - _viewPortMinX) / ViewportWidth * w, (p.Y - _viewPortMinY) / ViewportHeight * h, 0f);
    }

    public Vec3 PixelToScreenPos(int x, int y) => PixelToScreenPos(new Vec3(x, y, 0f), null);

    public Vec3 PixelToScreenPos(float x, float y) => PixelToScreenPos(new Vec3(x, y, 0f), null);

    public Vec3 PixelToMousePos(float x, float y) => PixelToScreenPos(x, y);

    public Vec3 PixelToMousePos(Vec3 p) => PixelToScreenPos(p, null);

    public Vec3 ViewportToPixelPos(Vec3 v, Camera cam) => cam.ViewportToWorldPoint(v) * PixelsPerUnit;

    public Vec3 PixelToViewportPos(Vec3 p, Camera cam) => cam.WorldToViewportPoint(p / PixelsPerUnit);

    /// <summary>Sets the orthographic size so that the camera shows exactly <paramref name="height"/> pixels vertically.</summary>
    public static void MatchCameraSizeToHeight(Camera cam, int height, int pixelsPerUnit) =>
        cam.orthographicSize = height / (float)pixelsPerUnit * 0.5f;

    public void MatchCameraToViewportPos(Camera cam)
    {
        var z = cam.transform.position.Z;
        cam.transform.position = new Vec3(
            (_viewPortMinX + (ViewportWidth * 0.5f)) / PixelsPerUnit,
            (_viewPortMinY + (ViewportHeight * 0.5f)) / PixelsPerUnit,
            z);
    }

    public void MatchViewportToCameraPos(Camera cam)
    {
        var p = cam.transform.position;
        ViewPortMinX = (p.X * PixelsPerUnit) - (ViewportWidth * 0.5f);
        ViewPortMinY = (p.Y * PixelsPerUnit) - (ViewportHeight * 0.5f);
    }

    public void MoveCameraToPixelPos(Camera cam, float x, float y)
    {
        cam.transform.position = new Vec3(x / PixelsPerUnit, y / PixelsPerUnit, cam.transform.position.Z);
        MatchViewportToCameraPos(cam);
    }

    public void MoveCameraToWorldPos(Camera cam, float x, float y)
    {
        cam.transform.position = new Vec3(x, y, cam.transform.position.Z);
        MatchViewportToCameraPos(cam);
    }

    /// <summary>How far the viewport lags behind the camera, in pixels.</summary>
    public Vec2 CalcViewPortDeltaToCameraPos(Camera cam)
    {
        var p = cam.transform.position;
        return new Vec2(
            (p.X * PixelsPerUnit) - (ViewportWidth * 0.5f) - _viewPortMinX,
            (p.Y * PixelsPerUnit) - (ViewportHeight * 0.5f) - _viewPortMinY);
    }

    /// <summary>
    /// The canvas content starts at whole pixels; shifting its stabilizer by the negative
    /// fraction of the viewport position keeps every world pixel at its world position.
    /// </summary>
    public void stabilizeCameraOnSubPixel()
    {
        if (Canvas?.Stabilizer is not { } stabilizer)
        {
            return;
        }
        var z = stabilizer.localPosition.Z;
        stabilizer.localPosition = new Vec3(
            -(_viewPortMinX - ViewPortMinXInt) / PixelsPerUnit,
            -(_viewPortMinY - ViewPortMinYInt) / PixelsPerUnit,
            z);
    }

    private static void screenSize(Camera? cam, out float w, out float h)
    {
        if (cam is not null)
        {
            w = cam.pixelWidth;
            h = cam.pixelHeight;
        }
        else
        {
            w = Screen.width;
            h = Screen.height;
        }
    }

    /// <summary>Measures the viewport from the camera, reallocates the buffers and sizes canvas and camera.</summary>
    private void initViewportCanvasAndCamera(int pixelsPerUnit, int chunkHeight, PixelCanvas? canvas, Camera cam)
    {
        if (_fixedArea)
        {
            measureFixedViewport();
        }
        else
        {
            // Measured from the camera as it is now, before its size is set below.
            ViewportWidth = (int)MathF.Ceiling(cam.aspect * 2f * cam.orthographicSize * pixelsPerUnit);
            ViewportHeight = (int)MathF.Ceiling(2f * cam.orthographicSize * pixelsPerUnit);
        }

        // The old buffer gives its pixels back before it goes.
        ensureChunksSynced();
        forgetBufferContent();
        disposeSimulationBuffer();
        var length = Math.Max(0, SimulationWidth) * Math.Max(0, SimulationHeight);
        _simulationBuffer = new NativeArray<Pixel>(length, Allocator.Persistent);
        _simulationBufferColliderPixelCodes = new NativeArray<int>(length, Allocator.Persistent);
        _simulationBufferColliderPixelPaths = new NativeArray<int>(length, Allocator.Persistent);
        _simulationBufferColliderPixelHandledTmp = new NativeArray<int>(length, Allocator.Persistent);

        Canvas = canvas;
        canvas?.Reinitialize(ViewportWidth, ViewportHeight);
        if (_fixedArea)
        {
            placeCanvasOnFixedArea(canvas);
            return;
        }
        MatchCameraSizeToHeight(cam, chunkHeight, pixelsPerUnit);
        if (canvas is not null && Camera.main is { } main)
        {
            canvas.MatchCamera(main);
        }
    }

    /// <summary>Keeps the chunks around the simulation area active, creating and loading new ones.</summary>
    private void loadChunksForViewportPos()
    {
        if (_fixedArea)
        {
            keepFixedAreaChunks();
            return;
        }
        var mx = Mathf.RoundToInt(ChunkWidth * 0.5f);
        var my = Mathf.RoundToInt(ChunkHeight * 0.5f);
        var simMinX = SimulationMinXInt;
        var simMinY = SimulationMinYInt;
        var simMaxX = SimulationMaxXInt;
        var simMaxY = SimulationMaxYInt;

        // A chunk that leaves the active list must hold what the buffer did with it.
        ensureChunksSynced();
        for (var i = ActiveChunks.Count - 1; i >= 0; i--)
        {
            var c = ActiveChunks[i];
            if (simMaxX + mx < c.XMin || c.XMax < simMinX - mx || simMaxY + my < c.YMin || c.YMax < simMinY - my)
            {
                // It stays in the cache with its pixels.
                ActiveChunks.RemoveAt(i);
            }
        }

        var centre = ChunkCache.GetOrCreateByPixelPos(
            simMinX + Mathf.RoundToInt(SimulationWidth / 2f),
            simMinY + Mathf.RoundToInt(SimulationHeight / 2f),
            ChunkWidth,
            ChunkHeight);
        if (!ActiveChunks.Contains(centre))
        {
            ActiveChunks.Add(centre);
        }

        var nx = ((SimulationWidth + (2 * mx)) / ChunkWidth) + 1;
        var ny = ((SimulationHeight + (2 * my)) / ChunkHeight) + 1;
        var hx = nx / 2;
        var hy = ny / 2;
        chunkSpan(nx, hx, _viewPortMinX - _previousViewPortMinX, out var left, out var right);
        chunkSpan(ny, hy, _viewPortMinY - _previousViewPortMinY, out var down, out var up);

        for (var cx = centre.X - left; cx <= centre.X + right; cx++)
        {
            for (var cy = centre.Y - down; cy <= centre.Y + up; cy++)
            {
                var chunk = ChunkCache.GetOrCreate(cx, cy, ChunkWidth, ChunkHeight);
                if (!ActiveChunks.Contains(chunk))
                {
                    ActiveChunks.Add(chunk);
                }
            }
        }

        // A chunk's load callback may touch the list; walk a snapshot of the count.
        var count = ActiveChunks.Count;
        for (var i = 0; i < count && i < ActiveChunks.Count; i++)
        {
            var chunk = ActiveChunks[i];
            if (!chunk.IsLoading && !chunk.LoadingFinished)
            {
                chunk.LoadFromImage(Level, chunk.X, chunk.Y);
            }
        }
    }

    // An even count gets the extra chunk on the side the viewport last moved to.
    private static void chunkSpan(int n, int half, float lastMove, out int below, out int above)
    {
        if (n % 2 == 1)
        {
            below = half;
            above = half;
        }
        else if (lastMove >= 0f)
        {
            below = half;
            above = half + 1;
        }
        else
        {
            below = half + 1;
            above = half;
        }
    }
}
