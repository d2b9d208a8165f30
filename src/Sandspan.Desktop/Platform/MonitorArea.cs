namespace Sandspan.Desktop.Platform;

/// <summary>A connected monitor's rectangle on the desktop, in screen coordinates.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);
