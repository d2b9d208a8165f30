using Sandspan.Desktop.Platform;

namespace Sandspan.Desktop.Tests;

public sealed class QuickClickTests
{
    // Frames split by "|"; in a frame, D0/U0 are raw presses and releases of a button (in order),
    // W0 a press the window reported, "out" the pointer off the window (or not known on it yet).
    // Expected: "frame:button".
    [Theory]
    [InlineData("D0 U0 | | ", "1:0")]
    [InlineData("D0 U0 W0 | | ", "")]
    [InlineData("D0 U0 | W0 | ", "")]
    [InlineData("D0 | U0 | | ", "2:0")]
    [InlineData("D0 | W0 | | | U0 | | ", "")]
    [InlineData("D0 U0 out | out | out", "")]
    [InlineData("D0 U0 out | | ", "1:0")]
    [InlineData("D0 U0 D0 U0 | | ", "1:0 1:0")]
    [InlineData("D1 U1 | D2 U2 | | ", "1:1 2:2")]
    [InlineData("W0 | | D0 U0 | | ", "3:0")]
    public void A_press_and_release_the_window_missed_becomes_one_click(string script, string expected)
    {
        var clicks = new List<string>();
        var quick = new QuickClicks();
        var frames = script.Split('|');
        for (var f = 0; f < frames.Length; f++)
        {
            var raw = new List<(int, bool)>();
            var pressed = new bool[QuickClicks.Buttons];
            var inWindow = true;
            foreach (var token in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "out")
                {
                    inWindow = false;
                    continue;
                }
                var button = token[1] - '0';
                if (token[0] == 'W')
                {
                    pressed[button] = true;
                }
                else
                {
                    raw.Add((button, token[0] == 'D'));
                }
            }
            var frame = f;
            quick.Frame(frame, raw, pressed, inWindow, b => clicks.Add($"{frame}:{b}"));
        }
        Assert.Equal(expected, string.Join(' ', clicks));
    }
}
