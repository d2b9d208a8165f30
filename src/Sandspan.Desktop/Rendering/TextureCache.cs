using Raylib_cs;
using EngineTexture = Sandspan.Engine.Rendering.Texture2D;
using FilterMode = Sandspan.Engine.Rendering.FilterMode;

namespace Sandspan.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded when first drawn and again whenever its
/// version changes; point-filtered textures stay crisp squares at any size. Copies of disposed
/// textures are freed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _dead = new();

    public int Uploads { get; private set; }

    public Texture2D Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            var img = Raylib.GenImageColor(texture.width, texture.height, Color.Blank);
            e = new Entry { Gpu = Raylib.LoadTextureFromImage(img), Version = -1, Filter = (FilterMode)(-1) };
            Raylib.UnloadImage(img);
            // Every texture is drawn whole: a texel sampled past an edge must be the edge's own, not
            // the opposite edge's, which would draw a thin line of it around a piece's shape.
            Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
            _entries[texture] = e;
        }
        if (e.Version != texture.Version && !texture.IsDisposed)
        {
            Raylib.UpdateTexture(e.Gpu, (ReadOnlySpan<Engine.Mathematics.Rgba32>)texture.GetRawTextureData().AsSpan());
            e.Version = texture.Version;
            Uploads++;
        }
        if (e.Filter != texture.filterMode)
        {
            Raylib.SetTextureFilter(e.Gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Filter = texture.filterMode;
        }
        return e.Gpu;
    }

    /// <summary>Frees the GPU copies of textures that were disposed.</summary>
    public void Sweep()
    {
        foreach (var (tex, e) in _entries)
        {
            if (tex.IsDisposed)
            {
                Raylib.UnloadTexture(e.Gpu);
                _dead.Add(tex);
            }
        }
        foreach (var t in _dead)
        {
            _entries.Remove(t);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Gpu);
        }
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public FilterMode Filter;
    }
}
