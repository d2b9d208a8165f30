using System.Numerics;
using Raylib_cs;
using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using EngineCamera = Sandspan.Engine.Rendering.Camera;
using EngineFont = Sandspan.Engine.Rendering.Font;

namespace Sandspan.Desktop.Rendering;

/// <summary>
/// Draws a host's frame into the raylib window: the world through the main camera (sprites,
/// quads, world text and particles by sorting order), then every canvas on top, then presents.
/// Engine screen space has y up; raylib's has y down, so every position is flipped here.
/// </summary>
internal sealed partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly TextLayout _layout = new();
    private readonly List<Engine.Rendering.Renderer> _sorted = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Vec2> _triangles = new();
    private FontCache? _fonts;
    private RenderTexture2D? _fitted;
    private uint _fittedDrawn;
    private int _height;
    private Vector2 _shake;

    /// <summary>Set to capture the next frame's pixels before it is presented.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>Text drawn over everything in the top-left corner, or null for none (the F3 figures).</summary>
    public Func<string?>? Overlay { get; set; }

    /// <summary>Text drawn over everything along the bottom of the window, or null for none (a replay's controls).</summary>
    public Func<string?>? Caption { get; set; }

    /// <summary>The last captured frame: RGBA rows from the bottom, as engine textures hold them.</summary>
    public Rgba32[]? CapturedPixels { get; private set; }
    public int CapturedWidth { get; private set; }
    public int CapturedHeight { get; private set; }

    public int TextureUploads => _textures.Uploads;

    public void Render(GameHost host)
    {
        Raylib.BeginDrawing();
        DrawFrame(host);
        Present();
    }

    /// <summary>
    /// Draws a host's frame at its own screen size and shows it scaled to fit the window, bars
    /// around it: a replay runs at the size it was recorded at, whatever the window's now.
    /// Without <paramref name="redraw"/> the frame drawn last is shown again.
    /// </summary>
    public void RenderFitted(GameHost host, bool redraw = true)
    {
        var (w, h) = (Math.Max(1, host.Screen.width), Math.Max(1, host.Screen.height));
        if (_fitted is not { } target || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (_fitted is { } old)
            {
                Raylib.UnloadRenderTexture(old);
            }
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            _fitted = target;
        }
        if (redraw || target.Texture.Id != _fittedDrawn)
        {
            Raylib.BeginTextureMode(target);
            DrawFrame(host);
            Raylib.EndTextureMode();
            _fittedDrawn = target.Texture.Id;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var (ww, wh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scale = Math.Min(ww / (float)w, wh / (float)h);
        var dest = new Rectangle((ww - (w * scale)) / 2f, (wh - (h * scale)) / 2f, w * scale, h * scale);
        // A render texture is stored bottom-up: drawn with a negative height it stands upright.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0f, Color.White);
        Present();
    }

    private void DrawFrame(GameHost host)
    {
        _fonts ??= new FontCache(host.Assets, host.Log);
        _height = host.Screen.height;
        UpdateShake(host);
        var cam = EngineCamera.main;
        Raylib.ClearBackground(ToColor(cam?.backgroundColor ?? ColorF.Black));
        if (cam is not null)
        {
            DrawWorld(host, cam);
        }
        DrawUi(host);
    }

    private void Present()
    {
        if (Overlay?.Invoke() is { } lines)
        {
            DrawOverlay(lines);
        }
        if (Caption?.Invoke() is { } caption)
        {
            DrawCaption(caption);
        }
        if (CaptureNextFrame)
        {
            Capture();
            CaptureNextFrame = false;
        }
        Raylib.EndDrawing();
        _textures.Sweep();
        _layout.EndFrame();
    }

    // The replay's caption and the stats overlay, in the game's own font like every other text.
    private void DrawCaption(string text)
    {
        const int Size = 18;
        var lines = text.Split('\n');
        var height = (lines.Length * (Size + 4)) + 12;
        var top = Raylib.GetScreenHeight() - height;
        Raylib.DrawRectangle(0, top, Raylib.GetScreenWidth(), height, new Color(0, 0, 0, 200));
        for (var i = 0; i < lines.Length; i++)
        {
            PlainText(lines[i], 10, top + 7 + (i * (Size + 4)), Size);
        }
    }

    private void DrawOverlay(string text)
    {
        const int Size = 18;
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var l in lines)
        {
            width = Math.Max(width, PlainWidth(l, Size));
        }
        Raylib.DrawRectangle(6, 6, (int)MathF.Ceiling(width) + 16, (lines.Length * (Size + 4)) + 12, new Color(0, 0, 0, 190));
        for (var i = 0; i < lines.Length; i++)
        {
            PlainText(lines[i], 14, 12 + (i * (Size + 4)), Size);
        }
    }

    // Present follows a DrawFrame, which made the font cache.
    private void PlainText(string line, int x, int y, int size) =>
        Raylib.DrawTextEx(_fonts!.Get(EngineFont.Default, size), line, new Vector2(x, y), size, TextLayout.Spacing(size), new Color(235, 240, 250, 255));

    private float PlainWidth(string line, int size) =>
        Raylib.MeasureTextEx(_fonts!.Get(EngineFont.Default, size), line, size, TextLayout.Spacing(size)).X;

    private void UpdateShake(GameHost host)
    {
        var strength = host.Haptics.ShakeStrength;
        if (strength <= 0f)
        {
            _shake = Vector2.Zero;
            return;
        }
        // A brief wobble that the haptic preset's strength scales; it dies away in a few frames.
        var t = (float)host.Time.RealtimeSinceStartup;
        _shake = new Vector2(MathF.Sin(t * 91f), MathF.Cos(t * 73f)) * (strength * 8f);
        host.Haptics.Decay(host.Time.UnscaledDeltaTime);
    }

    private unsafe void Capture()
    {
        // Draw calls are batched; flush them so the read-back sees this frame, not just the clear.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            }
            var w = img.Width;
            var h = img.Height;
            var pixels = new Rgba32[w * h];
            var src = new ReadOnlySpan<Rgba32>(img.Data, w * h);
            for (var y = 0; y < h; y++)
            {
                // The screen reads top-down; engine images run bottom-up.
                src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
            }
            CapturedPixels = pixels;
            CapturedWidth = w;
            CapturedHeight = h;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Engine screen point (y up) to raylib window point (y down), shaken.</summary>
    private Vector2 ToWindow(Vec2 screen) => new Vector2(screen.X, _height - screen.Y) + _shake;

    /// <summary>Engine screen rectangle to a raylib rectangle.</summary>
    private Rectangle ToWindow(Rect r) => new(r.X + _shake.X, _height - r.YMax + _shake.Y, r.Width, r.Height);

    private static Color ToColor(ColorF c)
    {
        var b = c.ToRgba32();
        return new Color(b.R, b.G, b.B, b.A);
    }

    /// <summary>Raylib wants triangles counter-clockwise on screen (y down).</summary>
    private static void Order(ref Vector2 a, ref Vector2 b, ref Vector2 c)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
    }

    public void Dispose()
    {
        if (_fitted is { } target)
        {
            Raylib.UnloadRenderTexture(target);
        }
        _textures.Dispose();
        _fonts?.Dispose();
    }
}
