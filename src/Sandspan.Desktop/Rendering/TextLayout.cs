using System.Numerics;
using Raylib_cs;

namespace Sandspan.Desktop.Rendering;

/// <summary>
/// Breaks text into lines that fit a width and measures them. The result is kept per text
/// object until its string, size or width changes, so steady frames do no text work.
/// </summary>
internal sealed class TextLayout
{
    private readonly Dictionary<object, Entry> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private int _frame;

    /// <summary>
    /// The returned list belongs to the cache and is refilled in place, so use it before asking
    /// again for the same owner.
    /// </summary>
    public IReadOnlyList<Line> Lines(object owner, string text, Font font, float size, float maxWidth)
    {
        if (!_cache.TryGetValue(owner, out var e))
        {
            e = new Entry();
            _cache[owner] = e;
        }
        e.LastUsed = _frame;
        // Strings are compared by reference, which is cheap; an equal string in a new instance
        // only costs a rebuild.
        if (!ReferenceEquals(e.Text, text) || e.Size != size || e.MaxWidth != maxWidth || e.FontId != font.Texture.Id)
        {
            e.Text = text;
            e.Size = size;
            e.MaxWidth = maxWidth;
            e.FontId = font.Texture.Id;
            Build(e.Lines, text, font, size, maxWidth);
        }
        return e.Lines;
    }

    /// <summary>
    /// Lines and the size to draw them at: <paramref name="wanted"/>, or smaller, down to
    /// <paramref name="least"/>, where the wanted size would run out of the box (a larger text
    /// scale in a tight label). Kept per text object like <see cref="Lines"/>.
    /// </summary>
    public (IReadOnlyList<Line> Lines, float Size) Fit(object owner, string text, FontCache fonts, Engine.Rendering.Font font, float wanted, float least, float maxWidth, float boxHeight, float lineSpacing)
    {
        if (least >= wanted)
        {
            return (Lines(owner, text, fonts.Get(font, wanted), wanted, maxWidth), wanted);
        }
        if (!_cache.TryGetValue(owner, out var e))
        {
            e = new Entry();
            _cache[owner] = e;
        }
        e.LastUsed = _frame;
        if (ReferenceEquals(e.Text, text) && e.Wanted == wanted && e.Least == least && e.MaxWidth == maxWidth && e.BoxHeight == boxHeight
            && e.FontId == fonts.Get(font, e.Size).Texture.Id)
        {
            return (e.Lines, e.Size);
        }
        var size = wanted;
        for (var i = 0; ; i++)
        {
            Build(e.Lines, text, fonts.Get(font, size), size, maxWidth);
            if (size <= least || i >= 8 || Fits(e.Lines, size * lineSpacing, maxWidth, boxHeight))
            {
                break;
            }
            size = Math.Max(least, size * 0.9f);
        }
        e.Text = text;
        e.Wanted = wanted;
        e.Least = least;
        e.MaxWidth = maxWidth;
        e.BoxHeight = boxHeight;
        e.Size = size;
        e.FontId = fonts.Get(font, size).Texture.Id;
        return (e.Lines, size);
    }

    // A little overflow is allowed: a line box is taller than the letters in it.
    private static bool Fits(List<Line> lines, float lineH, float maxWidth, float boxHeight)
    {
        if (lines.Count * lineH > boxHeight * 1.1f)
        {
            return false;
        }
        foreach (var l in lines)
        {
            if (l.Width > maxWidth * 1.02f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Forgets objects not drawn for a while (destroyed labels).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }
        foreach (var (k, e) in _cache)
        {
            // Sweeps run every 120 frames, so an entry last used at frame 0 survives the one at
            // 120 and goes at 240.
            if (_frame - e.LastUsed > 120)
            {
                _stale.Add(k);
            }
        }
        foreach (var k in _stale)
        {
            _cache.Remove(k);
        }
        _stale.Clear();
    }

    /// <summary>
    /// Measuring and drawing must both use this spacing, or line widths would not match the drawn
    /// text.
    /// </summary>
    public static float Spacing(float size) => size / 40f;

    private static void Build(List<Line> into, string text, Font font, float size, float maxWidth)
    {
        into.Clear();
        var spacing = Spacing(size);
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (maxWidth <= 0 || float.IsInfinity(maxWidth))
            {
                into.Add(new Line(paragraph, Raylib.MeasureTextEx(font, paragraph, size, spacing).X));
                continue;
            }
            var words = paragraph.Split(' ');
            var current = string.Empty;
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                var w = Raylib.MeasureTextEx(font, candidate, size, spacing).X;
                // A word too wide for the limit is still accepted on an empty line, so it
                // overflows whole and is never split.
                if (w <= maxWidth || current.Length == 0)
                {
                    current = candidate;
                    continue;
                }
                into.Add(new Line(current, Raylib.MeasureTextEx(font, current, size, spacing).X));
                current = word;
            }
            // Adds the last line even when it is empty, so blank lines in the text keep their
            // height.
            into.Add(new Line(current, Raylib.MeasureTextEx(font, current, size, spacing).X));
        }
    }

    internal readonly record struct Line(string Text, float Width);

    private sealed class Entry
    {
        public readonly List<Line> Lines = new();
        public string? Text;
        public float Size;
        public float MaxWidth;
        public float Wanted;
        public float Least;
        public float BoxHeight;
        public uint FontId;
        public int LastUsed;
    }

    /// <summary>The top-left of a block of lines placed by an anchor round a point or in a box.</summary>
    public static Vector2 LineOrigin(Engine.Rendering.TextAnchor anchor, float boxX, float boxTop, float boxW, float boxH, float lineW, float blockH, int line, float lineH)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = col switch { 0 => boxX, 1 => boxX + ((boxW - lineW) / 2f), _ => boxX + boxW - lineW };
        var top = row switch { 0 => boxTop, 1 => boxTop + ((boxH - blockH) / 2f), _ => boxTop + boxH - blockH };
        return new Vector2(x, top + (line * lineH));
    }
}
