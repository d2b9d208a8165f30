/*
 * Runs the real app in a window for 240 frames, presses a key once a card with buttons is open,
 * and checks in the captured pixels that a light ring surrounds the focused button. The AfterFrame
 * callback works during the run: it sends the key and, on the last frame, turns the ring's
 * rectangle into screen pixels. The asserts after Run compare that rectangle with LastCapture, so
 * both have to describe the same frame.
 */
using Sandspan.Desktop.CommandLine;
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.Controls;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

// The ring as the real renderer draws it, in the window.
[Collection("Window")]
public sealed class FocusRingWindowTests : IDisposable
{
    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    [WindowFact]
    public void A_key_press_shows_a_light_ring_around_the_focused_button_of_the_open_card()
    {
        GameHost? seen = null;
        Rect ring = default;
        // The frame in which the key went down, or -1 while none has been sent, which limits the
        // press to one.
        var pressedAt = -1;
        var app = new DesktopApp(
            new CommandLineOptions { Frames = 240, Width = 540, Height = 960, Scene = "Game", DataDir = Dir, ScreenshotPath = Path.Combine(Dir, "shot.png"), Seed = 1 },
            TextWriter.Null)
        {
            AfterFrame = (host, frame) =>
            {
                seen = host;
                // The window's first mouse position hides the ring; a key brings it back once a card with buttons is up.
                var controls = HostLocal<PlayerControls>.Get(host);
                if (pressedAt < 0 && frame > 20 && controls is { PanelOpen: true } && controls.Navigation.Candidates.Count > 0)
                {
                    host.Input.QueueKey(KeyCode.DownArrow, true);
                    pressedAt = frame;
                }
                // The release comes a frame after the press, so the key is no longer held when the
                // ring is measured.
                if (frame == pressedAt + 1)
                {
                    host.Input.QueueKey(KeyCode.DownArrow, false);
                }
                if (frame == 239 && HostLocal<PlayerControls>.Get(host)?.Navigation.Ring is { } r && r.Target?.GetComponentInParent<Canvas>() is { } canvas)
                {
                    ring = canvas.GetMapping(host.Screen.width, host.Screen.height).ToScreen(r.OuterRect);
                }
            },
        };
        Assert.Equal(0, app.Run());
        Assert.NotNull(seen);
        Assert.True(pressedAt > 0 && pressedAt < 200, $"no card with buttons came up in time (key at frame {pressedAt})");
        var (px, w, h) = app.LastCapture ?? throw new InvalidOperationException("No frame was captured.");
        // The rectangle keeps its default width of 0 if the callback found no ring, so this fails
        // before the pixel lookups use it.
        Assert.True(ring.Width > 0, "no ring was placed");
        // The middle of the ring's top bar, and a point just inside the ring's gap, which is the card.
        var bar = px[((int)(ring.YMax - 2) * w) + (int)(ring.X + (ring.Width / 2))];
        Assert.True(bar.R > 220 && bar.G > 220 && bar.B > 220, $"the ring's top bar is {bar}");
        var gap = px[((int)(ring.YMax - (FocusRing.Width + (FocusRing.Gap / 2))) * w) + (int)(ring.X + (ring.Width / 2))];
        Assert.False(gap.R > 220 && gap.G > 220 && gap.B > 220, $"the ring's gap is {gap}, as light as the ring");
        Assert.InRange((int)ring.YMax, 1, h);
    }

    public void Dispose() => _folder.Dispose();
}
