namespace Sandspan.Engine.Platform;

/// <summary>The drawing surface of one host, in pixels.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height) => Resize(width, height);

    public int width { get; private set; }
    public int height { get; private set; }
    public bool fullScreen { get; set; }
    public float dpi { get; set; } = 96f;

    /// <summary>Portrait while the surface is taller than wide.</summary>
    public ScreenOrientation orientation => height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Bumped on every size change so layouts know to recompute.</summary>
    public int Version { get; private set; }

    public void Resize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height)
        {
            return;
        }
        width = w;
        height = h;
        Version++;
    }
}
