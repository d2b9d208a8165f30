/*
 * Checks that a key press counts once, whether it is tapped within one frame or held over several.
 * A scripted keyboard reports the keys, KeyReader passes them to the input of a headless host, and
 * the effect in the game scene shows how often they counted. Escape and F3 are judged by what they
 * toggle, F11 by the return value of Read.
 */
using Sandspan.Desktop.Platform;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Input;
using Sandspan.Game.Board;
using Sandspan.Game.Scenes;
using Sandspan.TestSupport;

namespace Sandspan.Desktop.Tests;

public sealed class KeyTapTests : IDisposable
{
    // Native codes as the window library numbers them.
    private const int Escape = 256;
    private const int F3 = 292;
    private const int F11 = 300;

    private static readonly (int, KeyCode)[] Keys = [(Escape, KeyCode.Escape), (F3, KeyCode.F3), (F11, KeyCode.F11)];

    private readonly TempFolder _folder = TestHosts.NewFolder();

    private string Dir => _folder.Path;

    [Fact]
    public void Keys_tapped_within_one_frame_count_once_each_in_the_game_scene()
    {
        using var headless = TestHosts.Headless(Dir, registerScenes: GameScenes.Register);
        var host = headless.Host;
        var keys = DesktopKeys.Install(host);
        headless.LoadScene(GameScenes.GameIndex);
        Assert.True(headless.RunUntil(() => DevaZare.Instance is { LoadingCanvas.activeSelf: false }, 600));
        var reader = new KeyReader(Keys);
        var keyboard = new Keyboard();
        var fullscreen = 0;
        // The order matters: the keys are read first, so that the step that follows sees them, and
        // the keyboard is cleared in between, so that a press or release is reported for one frame
        // only.
        void Frame()
        {
            if (reader.Read(keyboard, host.Input, F11))
            {
                fullscreen++;
            }
            keyboard.EndFrame();
            headless.Step();
        }
        void Tap(int key)
        {
            keyboard.Tap(key);
            Frame();
        }
        var tutorial = Game.Hud.InGameMenu.Instance!.tutorial!;
        var pause = Game.Menus.PauseMenu.Instance!.panel!;

        // A tap inside one frame: in the press queue, but neither down nor released at the frame's end.
        Tap(Escape);
        Assert.False(tutorial.activeSelf);
        Tap(Escape);
        // A tap counted twice would open the menu and close it again, leaving it hidden here.
        Assert.True(pause.activeSelf);
        Tap(Escape);
        Assert.False(pause.activeSelf);

        Tap(F3);
        Assert.True(keys.OverlayVisible);
        Tap(F11);
        Assert.Equal(1, fullscreen);

        // A key held over several frames still counts once.
        keyboard.Hold(F3);
        Frame();
        Frame();
        Frame();
        keyboard.Release(F3);
        Frame();
        Frame();
        // The earlier tap switched the overlay on, so a single count of the held key switches it
        // off; a second count would have brought it back.
        Assert.False(keys.OverlayVisible);
        Assert.Equal(1, fullscreen);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>The keyboard as the window library reports it for one frame.</summary>
    private sealed class Keyboard : IKeyboardFrame
    {
        private readonly Queue<int> _pressed = new();
        private readonly HashSet<int> _down = new();
        private readonly HashSet<int> _released = new();

        /// <summary>
        /// Only the queue learns of a tap, so code that looked at IsDown or IsReleased alone would
        /// miss it.
        /// </summary>
        public void Tap(int key) => _pressed.Enqueue(key);

        public void Hold(int key)
        {
            _pressed.Enqueue(key);
            _down.Add(key);
        }

        public void Release(int key)
        {
            _down.Remove(key);
            _released.Add(key);
        }

        /// <summary>
        /// Keys in _down stay, because a held key remains down across frames until Release.
        /// </summary>
        public void EndFrame()
        {
            _pressed.Clear();
            _released.Clear();
        }

        /// <summary>
        /// Hands out the presses in order and 0 once none are left, so 0 cannot be used as a key
        /// code.
        /// </summary>
        public int NextPressed() => _pressed.TryDequeue(out var k) ? k : 0;

        public bool IsDown(int key) => _down.Contains(key);

        public bool IsReleased(int key) => _released.Contains(key);
    }
}
