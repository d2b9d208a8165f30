using System.Globalization;
using System.Text.Json;
using Sandspan.Engine.Storage;

namespace Sandspan.Desktop.Platform;

/// <summary>
/// The window's size and position, kept in "window.json" in the data folder so the next run opens
/// where the player left it. A missing or damaged file means the default place.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    /// <summary>Bounds of a size that a window can have at all (a saved one outside them is damage).</summary>
    public const int MinSide = 64;
    public const int MaxSide = 16384;

    /// <summary>The least size, in pixels on screen, of any text of the game.</summary>
    public const int MinimumTextPixels = 11;

    /// <summary>Share of the work area that a window may take when it is fitted to it.</summary>
    public const double WorkAreaShare = 0.9;

    /// <summary>
    /// The smallest window in which every text of the game is at least <see cref="MinimumTextPixels"/>
    /// high: the UI is scaled to fit the window, and its smallest text is <paramref name="smallestText"/>
    /// units of the reference area. Never more than the work area.
    /// </summary>
    public static (int Width, int Height) MinimumSize(int smallestText, MonitorArea work)
    {
        var scale = MinimumTextPixels / (double)smallestText;
        var w = (int)Math.Ceiling(Engine.UI.Canvas.ReferenceWidth * scale);
        var h = (int)Math.Ceiling(Engine.UI.Canvas.ReferenceHeight * scale);
        return (Math.Min(w, Math.Max(MinSide, work.Width)), Math.Min(h, Math.Max(MinSide, work.Height)));
    }

    /// <summary>
    /// A window of <paramref name="width"/> x <paramref name="height"/> made to fit the work area: no
    /// more than 90 % of its width and height, with the same shape, and not below <paramref name="min"/>.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, MonitorArea work, (int Width, int Height) min)
    {
        var scale = Math.Min(1.0, Math.Min(work.Height * WorkAreaShare / height, work.Width * WorkAreaShare / width));
        var w = Math.Max(min.Width, (int)Math.Floor(width * scale));
        var h = Math.Max(min.Height, (int)Math.Floor(height * scale));
        return (w, h);
    }

    /// <summary>A window of that size in the middle of the work area.</summary>
    public static WindowPlacement Centred(int width, int height, MonitorArea work) =>
        new(work.X + ((work.Width - width) / 2), work.Y + ((work.Height - height) / 2), width, height);

    /// <summary>
    /// The placement made to fit the work area it is on (the nearest one when it is on none): a
    /// window larger than the area is fitted again as a first window is, and moved inside it.
    /// Unchanged when it fits.
    /// </summary>
    public WindowPlacement FitInto(IReadOnlyList<MonitorArea> workAreas, (int Width, int Height) min)
    {
        if (workAreas.Count == 0)
        {
            return this;
        }
        var work = workAreas.MinBy(m => DistanceSquared(m, X + Width / 2L, Y + Height / 2L));
        if (Width <= work.Width && Height <= work.Height)
        {
            return this;
        }
        var (w, h) = Fit(Width, Height, work, min);
        var x = (int)Math.Clamp(X, work.X, Math.Max(work.X, (long)work.X + work.Width - w));
        var y = (int)Math.Clamp(Y, work.Y, Math.Max(work.Y, (long)work.Y + work.Height - h));
        return new WindowPlacement(x, y, w, h);
    }

    private const int MaxFileBytes = 4096;

    /// <summary>The saved placement, or null when none was saved or it cannot be read.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            // Written by the game, so anything long or not a regular file is not its own.
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(path, MaxFileBytes));
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
            return p.IsSane ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Sizes that a window can have, and a position not absurdly far off any screen.</summary>
    public bool IsSane => Width is >= MinSide and <= MaxSide && Height is >= MinSide and <= MaxSide
        && Math.Abs((long)X) <= MaxSide && Math.Abs((long)Y) <= MaxSide;

    /// <summary>How much of the window must be on a monitor for it to stay where it is: enough to grab and move it.</summary>
    public const int MinVisibleWidth = 120;
    public const int MinVisibleHeight = 48;

    /// <summary>
    /// The placement moved onto a connected monitor when too little of it is on any (a monitor
    /// unplugged since, a damaged file): onto the monitor nearest to it, shrunk to fit if needed.
    /// Unchanged when enough of it shows, or when no monitor is known.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0)
        {
            return this;
        }
        foreach (var m in monitors)
        {
            var visibleW = Math.Min((long)X + Width, (long)m.X + m.Width) - Math.Max(X, m.X);
            var visibleH = Math.Min((long)Y + Height, (long)m.Y + m.Height) - Math.Max(Y, m.Y);
            // The top edge holds the title bar: it must be on the monitor.
            if (visibleW >= Math.Min(MinVisibleWidth, Width) && visibleH >= Math.Min(MinVisibleHeight, Height) && Y >= m.Y && Y < m.Y + m.Height)
            {
                return this;
            }
        }
        var target = monitors.MinBy(m => DistanceSquared(m, X + Width / 2L, Y + Height / 2L));
        var w = Math.Clamp(Width, Math.Min(MinSide, target.Width), Math.Max(target.Width, MinSide));
        var h = Math.Clamp(Height, Math.Min(MinSide, target.Height), Math.Max(target.Height, MinSide));
        var x = (int)Math.Clamp(X, target.X, Math.Max(target.X, (long)target.X + target.Width - w));
        var y = (int)Math.Clamp(Y, target.Y, Math.Max(target.Y, (long)target.Y + target.Height - h));
        return new WindowPlacement(x, y, w, h);
    }

    private static long DistanceSquared(MonitorArea m, long px, long py)
    {
        var dx = px < m.X ? m.X - px : px > m.X + m.Width ? px - (m.X + m.Width) : 0;
        var dy = py < m.Y ? m.Y - py : py > m.Y + m.Height ? py - (m.Y + m.Height) : 0;
        return (dx * dx) + (dy * dy);
    }

    /// <summary>Writes the placement through a temporary file; false (and nothing changed) when it cannot be written.</summary>
    public bool Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var json = string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}}}\n");
            AtomicFile.WriteAllText(path, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
