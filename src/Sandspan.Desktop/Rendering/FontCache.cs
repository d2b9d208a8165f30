using Raylib_cs;
using Sandspan.Engine.Assets;
using Sandspan.Engine.Logging;
using EngineFont = Sandspan.Engine.Rendering.Font;

namespace Sandspan.Desktop.Rendering;

/// <summary>
/// Raylib fonts rasterised from the bundled TTF at two sizes; text picks the nearer one and is
/// scaled smoothly. A missing font file falls back to raylib's built-in font with one log line.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Sizes = { 48, 144 };
    private readonly Dictionary<string, Font[]> _fonts = new(StringComparer.Ordinal);
    private readonly AssetSystem _assets;
    private readonly Log _log;
    private readonly int[] _codepoints = BuildCodepoints();

    public FontCache(AssetSystem assets, Log log)
    {
        _assets = assets;
        _log = log;
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> pixel text with.</summary>
    public Font Get(EngineFont font, float pixelSize)
    {
        if (!_fonts.TryGetValue(font.address, out var set))
        {
            set = Load(font);
            _fonts[font.address] = set;
        }
        return pixelSize <= Sizes[0] * 1.2f ? set[0] : set[^1];
    }

    private Font[] Load(EngineFont font)
    {
        var path = _assets.PathOf(font.address);
        if (path is null || !File.Exists(path))
        {
            _log.Write(LogLevel.Error, $"Font '{font.address}' not found under {_assets.Root}; using the built-in font.");
            return new[] { Raylib.GetFontDefault() };
        }
        var result = new Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            result[i] = Raylib.LoadFontEx(path, Sizes[i], _codepoints, _codepoints.Length);
            Raylib.GenTextureMipmaps(ref result[i].Texture);
            Raylib.SetTextureFilter(result[i].Texture, TextureFilter.Trilinear);
        }
        return result;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        // Punctuation and symbols that game texts use.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x00D7 });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var set in _fonts.Values)
        {
            foreach (var f in set)
            {
                if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    Raylib.UnloadFont(f);
                }
            }
        }
        _fonts.Clear();
    }
}
