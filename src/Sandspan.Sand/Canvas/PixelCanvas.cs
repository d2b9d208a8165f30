using Sandspan.Engine.Core;
using Sandspan.Engine.Jobs;
using Sandspan.Engine.Rendering;
using Sandspan.Engine.Mathematics;

namespace Sandspan.Sand.Canvas;

/// <summary>
/// Shows the visible part of the pixel world: one texture pixel per world pixel, with a border
/// of one pixel around the viewport, on a quad in front of the world camera. Jobs write the
/// texture's own CPU pixels, so a rendered frame costs one upload and no copy.
/// </summary>
public sealed partial class PixelCanvas : Behaviour
{
    private readonly List<JobHandle> _jobHandles = new();

    /// <summary>Moved by the sub-pixel part of the viewport position; the quad moves with it.</summary>
    public Transform? Stabilizer { get; set; }

    /// <summary>Canvas width in pixels: viewport width + 2.</summary>
    public int Width { get; private set; }

    /// <summary>Kept for configuration; rendering does not use it.</summary>
    public float PreciseWidth { get; set; }

    /// <summary>Canvas height in pixels: viewport height + 2.</summary>
    public int Height { get; private set; }

    /// <summary>The quad that displays the canvas, centred on the canvas's transform.</summary>
    public MeshRenderer? RenderTarget { get; set; }

    public Rgba32 ClearColor { get; set; } = new(0, 0, 0, 0);

    /// <summary>The texture's own CPU pixels, r, g, b, a per pixel, row 0 at the bottom.</summary>
    public NativeArray<Rgba32> colorBuffer { get; private set; }

    public Texture2D? canvasTexture { get; private set; }

    /// <summary>
    /// Optional grain patterns by material index: a 4 x 4 bit mask whose set bits darken the
    /// grain at that world position, so that colours can be told apart without colour.
    /// </summary>
    public NativeArray<ushort> GrainPatterns => _grainPatterns;

    private NativeArray<ushort> _grainPatterns;

    /// <summary>Shows each material with its pattern from now on (index = material index; 0 = none).</summary>
    public void SetGrainPatterns(ReadOnlySpan<ushort> patternsByMaterialIndex)
    {
        ClearGrainPatterns();
        ContentGeneration++;
        _grainPatterns = new NativeArray<ushort>(patternsByMaterialIndex, Allocator.Persistent);
    }

    public void ClearGrainPatterns()
    {
        ContentGeneration++;
        if (_grainPatterns.IsCreated)
        {
            _grainPatterns.Dispose();
        }
        _grainPatterns = default;
    }

    /// <summary>
    /// Counts changes of the colour buffer other than copies from the chunks (new size, clears,
    /// patterns, direct writes): the world copies only the changed parts of the chunks while it stays.
    /// </summary>
    internal int ContentGeneration { get; private set; }

    /// <summary>Size of the colour buffer in bytes (four per canvas pixel).</summary>
    public int ColorBufferByteCount => colorBuffer.IsCreated ? colorBuffer.Length * 4 : 0;

    /// <summary>Sizes the canvas for a viewport of <paramref name="width"/> × <paramref name="height"/> pixels and clears it.</summary>
    public void Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        RenderTarget?.gameObject.SetActive(true);
        Width = width + 2;
        Height = height + 2;

        // The engine's textures have a fixed size, so a resize replaces the texture.
        if (canvasTexture is null || canvasTexture.width != Width || canvasTexture.height != Height)
        {
            canvasTexture?.Dispose();
            canvasTexture = new Texture2D(Width, Height, "PixelCanvas");
        }
        canvasTexture.filterMode = FilterMode.Point;
        if (RenderTarget is not null)
        {
            RenderTarget.texture = canvasTexture;
        }
        colorBuffer = canvasTexture.GetRawTextureData();
        ContentGeneration++;
        Clear();
    }

    /// <summary>Fits the quad to the camera's view plus one canvas pixel on each side.</summary>
    public void MatchCamera(Camera cam)
    {
        var h = 2f * cam.orthographicSize;
        var w = h * cam.aspect;
        if (RenderTarget is not null && Width > 2 && Height > 2)
        {
            var t = RenderTarget.transform;
            t.localScale = new Vec3(w + (2f * w / (Width - 2)), h + (2f * h / (Height - 2)), t.localScale.Z);
        }
        var camPos = cam.transform.position;
        transform.position = new Vec3(camPos.X, camPos.Y, transform.position.Z);
    }

    /// <summary>Marks the colour buffer for upload; the renderer sends it once per rendered frame.</summary>
    public void SendColorBufferToGraphicsCard() => canvasTexture?.Apply();

    /// <summary>Fills the colour buffer with <see cref="ClearColor"/> and uploads it.</summary>
    public void Clear()
    {
        if (!colorBuffer.IsCreated)
        {
            return;
        }
        ContentGeneration++;
        colorBuffer.AsSpan().Fill(ClearColor);
        SendColorBufferToGraphicsCard();
    }

    protected override void OnDestroy()
    {
        ClearGrainPatterns();
        ContentGeneration++;
        colorBuffer = default;
        canvasTexture?.Dispose();
        canvasTexture = null;
    }
}
