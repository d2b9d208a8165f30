using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Platform;
using Sandspan.Engine.Rendering;

namespace Sandspan.Desktop.Tests;

[Collection("Window")]
public sealed class PictureWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandspan-pictures-" + Guid.NewGuid().ToString("N"));
    private readonly string? _savedPicturesDir = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    [WindowFact]
    public void A_picture_of_the_window_is_the_frame_as_it_was_shown_in_the_pictures_folder()
    {
        var pictures = Path.Combine(_dir, "pictures");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        string? path = null;
        var app = new DesktopApp(
            new CommandLineOptions { Frames = 12, Width = 360, Height = 640, Scene = "sandbox", DataDir = Path.Combine(_dir, "data"), ScreenshotPath = Path.Combine(_dir, "shot.png"), Seed = 1 },
            TextWriter.Null)
        {
            // Taken on the last frame, which --screenshot also keeps, so both must be the same picture.
            AfterFrame = (host, frame) =>
            {
                if (frame == 11)
                {
                    host.FindService<PictureService>()!.Request();
                }
                path = host.FindService<PictureService>()!.LastPath;
            },
        };

        Assert.Equal(0, app.Run());

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(pictures, PicturesFolder.SubFolder), Path.GetDirectoryName(path));
        Assert.Matches(@"^sandspan-\d{8}-\d{6}\.png$", Path.GetFileName(path));
        using var picture = Texture2D.FromPngFile(path);
        var (pixels, w, h) = app.LastCapture!.Value;
        Assert.Equal((w, h), (picture.width, picture.height));
        Assert.Equal(pixels, picture.GetPixels32());
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _savedPicturesDir);
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
