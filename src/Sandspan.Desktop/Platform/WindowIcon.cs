using Raylib_cs;
using Sandspan.Engine.Core;
using Sandspan.Engine.Logging;

namespace Sandspan.Desktop.Platform;

/// <summary>Gives the open window the game's own icon (the taskbar and the title bar show it).</summary>
internal static class WindowIcon
{
    public const string AssetPath = "icon/sandspan.png";

    public static void Apply(GameHost host)
    {
        var path = Path.Combine(host.Assets.Root, AssetPath);
        try
        {
            var bytes = File.ReadAllBytes(path);
            var image = Raylib.LoadImageFromMemory(".png", bytes);
            if (!Raylib.IsImageValid(image))
            {
                host.Log.Write(LogLevel.Warning, $"Window icon {path} is not a PNG that can be read; the window keeps the system's icon.");
                return;
            }
            // The window system takes icons only as 8-bit RGBA.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Write(LogLevel.Warning, $"Window icon {path} cannot be read ({e.Message}); the window keeps the system's icon.");
        }
    }
}
