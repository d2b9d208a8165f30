using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Rendering;

namespace Sandspan.Sand.Support;

/// <summary>
/// An optional debug overlay: outlines drawn into a texture linked in the scene, in the
/// texture's pixel coordinates. The engine renders on the CPU side, so the texture itself is the
/// render target; each finished drawing marks it for upload.
/// </summary>
public sealed class DebugTexture : Behaviour
{
    public const string MissingInstance = "No DebugTexture in scene. Add one and link a render texture.";

    private bool _batchOpen;
    private Rgba32 _batchColor;

    public static DebugTexture? Instance => HostLocal<DebugTexture>.Get();

    public ColorF clearColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>The render target, linked in the scene.</summary>
    public Texture2D? texture { get; set; }

    protected override void Start() => HostLocal<DebugTexture>.Set(this);

    protected override void OnDestroy() => HostLocal<DebugTexture>.Clear(this);

    public static void Clear()
    {
        if (Instance?.texture is not { } target)
        {
            Log.Error(MissingInstance);
            return;
        }
        target.Fill(ToRgba(Instance.clearColor));
        target.Apply();
    }

    public static void DrawRect(int xMin, int yMin, int xMax, int yMax, ColorF color)
    {
        if (Instance is null)
        {
            Log.Error(MissingInstance);
            return;
        }
        Instance.DrawRectangleOutline(xMin, yMin, xMax, yMax, color);
    }

    /// <summary>Draws the four edges as one batch of lines.</summary>
    public void DrawRectangleOutline(int xMin, int yMin, int xMax, int yMax, ColorF color)
    {
        if (texture is null)
        {
            return;
        }
        BeginLines(color);
        DrawLine(new Vec2(xMin, yMin), new Vec2(xMax, yMin));
        DrawLine(new Vec2(xMax, yMin), new Vec2(xMax, yMax));
        DrawLine(new Vec2(xMax, yMax), new Vec2(xMin, yMax));
        DrawLine(new Vec2(xMin, yMax), new Vec2(xMin, yMin));
        EndLines();
    }

    /// <summary>Opens a batch of lines in <paramref name="color"/>.</summary>
    public void BeginLines(ColorF color)
    {
        _batchOpen = true;
        _batchColor = ToRgba(color);
    }

    public void EndLines()
    {
        _batchOpen = false;
        texture?.Apply();
    }

    /// <summary>Adds one segment to the batch the caller opened; without an open batch nothing is drawn.</summary>
    public void DrawLine(Vec2 start, Vec2 end)
    {
        if (!_batchOpen || texture is null)
        {
            return;
        }
        int x0 = (int)MathF.Floor(start.X), y0 = (int)MathF.Floor(start.Y);
        int x1 = (int)MathF.Floor(end.X), y1 = (int)MathF.Floor(end.Y);
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        while (true)
        {
            // SetPixel ignores positions outside the texture.
            texture.SetPixel(x0, y0, _batchColor);
            if (x0 == x1 && y0 == y1)
            {
                break;
            }
            var e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }
            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    private static Rgba32 ToRgba(ColorF c) => c.ToRgba32();
}
