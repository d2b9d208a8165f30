namespace Sandspan.Desktop.Platform;

/// <summary>A connected monitor's rectangle (or the part of it windows may use) on the desktop, in screen coordinates.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    /// <summary>The part of this area inside <paramref name="other"/>; this area itself when they do not meet.</summary>
    public MonitorArea Within(MonitorArea other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min((long)X + Width, (long)other.X + other.Width);
        var y1 = Math.Min((long)Y + Height, (long)other.Y + other.Height);
        return x1 > x0 && y1 > y0 ? new MonitorArea(x0, y0, (int)(x1 - x0), (int)(y1 - y0)) : this;
    }
}
