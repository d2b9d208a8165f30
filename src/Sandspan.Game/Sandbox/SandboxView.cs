using Sandspan.Engine.Core;
using Sandspan.Engine.Rendering;

namespace Sandspan.Game.Sandbox;

/// <summary>
/// The sandbox camera over its world: zoom between the whole world and <see cref="MaxZoom"/>
/// screen pixels per grain, about any screen point, and panning. The part of the window between
/// the bars (the palette below, the status line above) is the view: the whole world fits into it
/// at the least zoom, and it never shows anything beyond the world when the world is larger than
/// it; a world narrower or lower than the view sits in its middle.
/// </summary>
public sealed class SandboxView
{
    /// <summary>Screen pixels per grain at the closest zoom.</summary>
    public const float MaxZoom = 16f;

    /// <summary>A wheel notch or a zoom key multiplies the zoom by this.</summary>
    public const float ZoomStep = 1.25f;

    private readonly Camera _camera;
    private readonly int _pixelsPerUnit;
    private readonly float _minX;
    private readonly float _minY;
    private readonly float _width;
    private readonly float _height;

    /// <param name="camera">the orthographic camera the view moves</param>
    /// <param name="minX">lower-left world cell of the world</param>
    public SandboxView(Camera camera, int pixelsPerUnit, int minX, int minY, int width, int height)
    {
        _camera = camera;
        _pixelsPerUnit = pixelsPerUnit;
        _minX = minX;
        _minY = minY;
        _width = width;
        _height = height;
    }

    /// <summary>Screen pixels the palette covers at the bottom of the window and the status line at the top.</summary>
    public float BottomInset { get; set; }

    public float TopInset { get; set; }

    private static float ScreenWidth => Math.Max(1, GameHost.Require().Screen.width);

    private static float ScreenHeight => Math.Max(1, GameHost.Require().Screen.height);

    private float ViewHeight => Math.Max(1f, ScreenHeight - BottomInset - TopInset);

    /// <summary>Screen pixels per grain now.</summary>
    public float Zoom => ScreenHeight / (2f * _camera.orthographicSize * _pixelsPerUnit);

    /// <summary>The zoom at which the whole world just fits into the view.</summary>
    public float WholeWorldZoom => Math.Min(ScreenWidth / _width, ViewHeight / _height);

    /// <summary>The world cell under a screen point, with its fraction.</summary>
    public Vec2 ScreenToCell(Vec2 screen)
    {
        var w = _camera.ScreenToWorldPoint(new Vec3(screen.X, screen.Y, 0f));
        return new Vec2(w.X * _pixelsPerUnit, w.Y * _pixelsPerUnit);
    }

    /// <summary>The screen point of a world position given in cells.</summary>
    public Vec2 CellToScreen(Vec2 cell)
    {
        var s = _camera.WorldToScreenPoint(new Vec3(cell.X / _pixelsPerUnit, cell.Y / _pixelsPerUnit, 0f));
        return new Vec2(s.X, s.Y);
    }

    /// <summary>Zooms by <paramref name="factor"/> keeping the world under <paramref name="screen"/> where it is, as far as the limits allow.</summary>
    public void ZoomAbout(Vec2 screen, float factor)
    {
        var before = ScreenToCell(screen);
        SetZoom(Zoom * factor);
        // Move the camera so that the same cell is under the point again, then keep to the world.
        var after = ScreenToCell(screen);
        MoveByCells(before - after);
    }

    /// <summary>Zooms about the middle of the view.</summary>
    public void ZoomAboutMiddle(float factor) => ZoomAbout(new Vec2(ScreenWidth / 2f, BottomInset + (ViewHeight / 2f)), factor);

    /// <summary>The whole world, as large as it fits.</summary>
    public void ShowWholeWorld()
    {
        SetZoom(WholeWorldZoom);
        Clamp();
    }

    /// <summary>Shows <paramref name="grainsHigh"/> grains over the view's height with world cell (x, y) at its lower-left corner.</summary>
    public void ShowFrom(float x, float y, float grainsHigh)
    {
        SetZoom(ViewHeight / grainsHigh);
        var lowerLeft = ScreenToCell(new Vec2(0f, BottomInset));
        MoveByCells(new Vec2(x, y) - lowerLeft);
    }

    /// <summary>Moves the view by a drag of <paramref name="screenDelta"/>: the world follows the pointer.</summary>
    public void PanByScreen(Vec2 screenDelta) => MoveByCells(-screenDelta / Zoom);

    /// <summary>Moves the view by whole cells (and fractions), then keeps it to the world.</summary>
    public void MoveByCells(Vec2 cells)
    {
        var p = _camera.transform.position;
        _camera.transform.position = new Vec3(p.X + (cells.X / _pixelsPerUnit), p.Y + (cells.Y / _pixelsPerUnit), p.Z);
        Clamp();
    }

    /// <summary>Keeps the zoom within its limits and the view on the world; the window may have changed size.</summary>
    public void Clamp()
    {
        SetZoom(Zoom);
        var zoom = Zoom;
        var p = _camera.transform.position;
        // The view's middle in cells, from the camera's middle (the window's).
        var midX = p.X * _pixelsPerUnit;
        var viewMidY = (p.Y * _pixelsPerUnit) + ((BottomInset - TopInset) / 2f / zoom);
        var halfW = ScreenWidth / 2f / zoom;
        var halfH = ViewHeight / 2f / zoom;
        midX = ClampAxis(midX, halfW, _minX, _width);
        viewMidY = ClampAxis(viewMidY, halfH, _minY, _height);
        var camY = viewMidY - ((BottomInset - TopInset) / 2f / zoom);
        _camera.transform.position = new Vec3(midX / _pixelsPerUnit, camY / _pixelsPerUnit, p.Z);
    }

    private void SetZoom(float zoom)
    {
        var min = WholeWorldZoom;
        var z = float.IsFinite(zoom) && zoom > 0f ? Math.Clamp(zoom, min, Math.Max(min, MaxZoom)) : min;
        _camera.orthographicSize = ScreenHeight / (2f * z * _pixelsPerUnit);
    }

    // The middle of a view half as wide as halfSpan stays where the view covers only the world,
    // or sits in the world's middle when the view is the larger.
    private static float ClampAxis(float mid, float halfSpan, float min, float span)
    {
        if (2f * halfSpan >= span)
        {
            return min + (span / 2f);
        }
        return Math.Clamp(mid, min + halfSpan, min + span - halfSpan);
    }
}
