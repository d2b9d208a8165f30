/*
 * Drives the real window through raw X11 input and checks that a press and release landing between
 * two frames still press a game button. One test runs the app for a bounded number of frames, and
 * a callback after each frame picks the next button, moves the pointer there, waits a few frames,
 * then sends press and release together. The count of clicks already sent decides which button
 * comes next, so the callback works as a small state machine. The libX11 and libXtst imports at
 * the end supply the input, over a display connection opened before the run and closed after it.
 */
using System.Runtime.InteropServices;
using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.UI;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

// Clicks sent to the X server with no time between press and release, as a touchpad tap is.
[Collection("Window")]
public sealed partial class QuickClickWindowTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    [WindowFact]
    public void Clicks_pressed_and_released_between_two_frames_press_the_buttons()
    {
        if (!OperatingSystem.IsLinux())
        {
            // The clicks go through the X server's test extension.
            return;
        }
        // A null name makes Xlib take the display from the DISPLAY variable, and a zero result
        // means that no connection could be made.
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "no X display");
        GameObject? tutorial = null;
        GameObject? settings = null;
        var clicked = new List<string>();
        // Frame at which the pointer was sent to the current target, or -1 while no target is
        // being aimed at.
        var aimedAt = -1;
        try
        {
            var app = new DesktopApp(
                new CommandLineOptions { Frames = 240, Width = 540, Height = 960, Scene = "Game", DataDir = _folder.Path, Seed = 1 },
                TextWriter.Null)
            {
                AfterFrame = (host, frame) =>
                {
                    var menu = Game.Hud.InGameMenu.Instance;
                    tutorial ??= menu?.tutorial;
                    // The settings object may be hidden until its button is pressed, so inactive
                    // objects are searched too. Both references are kept because they are checked
                    // after the run.
                    settings ??= host.FindObjectsOfType<Services.Settings.GameSetting>(includeInactive: true).FirstOrDefault()?.gameObject;
                    // The how-to card of a first start, then the settings button under it.
                    var target = clicked.Count switch
                    {
                        0 when tutorial is { activeInHierarchy: true } => "GotIt",
                        1 when tutorial is { activeSelf: false } => "SettingsButton",
                        _ => null,
                    };
                    // Without an active target the aim is dropped, so a button that vanishes and
                    // returns gets a fresh pointer move.
                    if (target is null || host.FindObjectsOfType<RectTransform>().FirstOrDefault(t => t.name == target && t.gameObject.activeInHierarchy) is not { } rect)
                    {
                        aimedAt = -1;
                        return;
                    }
                    var mapping = rect.GetComponentInParent<Canvas>()!.GetMapping(host.Screen.width, host.Screen.height);
                    var at = mapping.ToScreen(rect.canvasRect.Center);
                    var window = Raylib_cs.Raylib.GetWindowPosition();
                    // The pointer goes there a few frames before, as a hand moves before it taps.
                    if (aimedAt < 0)
                    {
                        // X counts y downwards from the top, while the mapped point counts
                        // upwards, hence the subtraction: in a 960 pixel high window, a point at y
                        // 100 lies 860 below the window's top. Screen -1 means the one the pointer
                        // is on.
                        XTestFakeMotionEvent(display, -1, (int)(window.X + at.X), (int)(window.Y + host.Screen.height - at.Y), 0);
                        XFlush(display);
                        aimedAt = frame;
                        return;
                    }
                    // Aimed at frame 40, the click goes out at frame 45.
                    if (frame < aimedAt + 5)
                    {
                        return;
                    }
                    // Press and release, both with delay 0, go out in a single flush; a frame
                    // between them would make this an ordinary click.
                    XTestFakeButtonEvent(display, 1, 1, 0);
                    XTestFakeButtonEvent(display, 1, 0, 0);
                    XFlush(display);
                    clicked.Add(target);
                    aimedAt = -1;
                },
            };
            Assert.Equal(0, app.Run());
        }
        finally
        {
            XCloseDisplay(display);
        }
        // The second target needs the card closed, so if the first click has no effect the list
        // stops at one entry.
        Assert.Equal(new[] { "GotIt", "SettingsButton" }, clicked);
        Assert.False(tutorial!.activeSelf, "the quick click on GOT IT was lost");
        Assert.True(settings!.activeSelf, "the quick click on SETTINGS was lost");
    }

    public void Dispose() => _folder.Dispose();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
