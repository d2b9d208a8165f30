using Sandspan.Engine.Jobs;
using Sandspan.Engine.Mathematics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Sandspan.Engine.Rendering;

/// <summary>
/// An RGBA8 image whose CPU pixels live in a native array, row 0 at the bottom, so that jobs can
/// write them. <see cref="Apply"/> marks them for upload; the desktop uploads once per rendered frame.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private NativeArray<Rgba32> _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new NativeArray<Rgba32>(width * height, Allocator.Persistent);
        Version = 1;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; a renderer uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public bool IsDisposed => !_pixels.IsCreated;

    /// <summary>The pixels in place (row 0 at the bottom), for jobs and fast writers.</summary>
    public NativeArray<Rgba32> GetRawTextureData() => _pixels;

    public Rgba32 GetPixel(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height ? _pixels[(y * width) + x] : default;

    public void SetPixel(int x, int y, Rgba32 c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
        {
            _pixels[(y * width) + x] = c;
        }
    }

    public void SetPixels32(ReadOnlySpan<Rgba32> pixels) => _pixels.CopyFrom(pixels);

    public Rgba32[] GetPixels32() => _pixels.ToArray();

    public void Fill(Rgba32 c) => _pixels.AsSpan().Fill(c);

    public void Apply() => Version++;

    /// <summary>Decodes a PNG (any channel layout) into a texture.</summary>
    public static Texture2D FromPng(byte[] png, string name = "Texture")
    {
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image '{name}' could not be decoded: {e.Message}", e);
        }
        var tex = new Texture2D(img.Width, img.Height, name);
        var dst = tex._pixels.AsSpan();
        var rowBytes = img.Width * 4;
        for (var y = 0; y < img.Height; y++)
        {
            // Image files run top-down; texture rows run bottom-up.
            var src = img.Data.AsSpan((img.Height - 1 - y) * rowBytes, rowBytes);
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Rgba32>(src).CopyTo(dst.Slice(y * img.Width, img.Width));
        }
        tex.Apply();
        return tex;
    }

    public static Texture2D FromPngFile(string path) => FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public byte[] EncodeToPng() => EncodePng(_pixels.AsSpan(), width, height);

    /// <summary>PNG bytes of bottom-up RGBA pixels.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Rgba32> bottomUp, int width, int height)
    {
        var data = new byte[width * height * 4];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(bottomUp);
        var rowBytes = width * 4;
        for (var y = 0; y < height; y++)
        {
            bytes.Slice((height - 1 - y) * rowBytes, rowBytes).CopyTo(data.AsSpan(y * rowBytes, rowBytes));
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (_pixels.IsCreated)
        {
            _pixels.Dispose();
        }
    }
}
