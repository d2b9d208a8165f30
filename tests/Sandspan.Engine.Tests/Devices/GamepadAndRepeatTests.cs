/*
 * Drives InputState and KeyRepeat with made-up events and times, without devices. Input is queued
 * first and takes effect at the next BeginFrame, which also decides the edges, such as a button
 * going down, that hold for that one frame.
 */
using Sandspan.Engine.Input;

namespace Sandspan.Engine.Tests.Devices;

public sealed class GamepadAndRepeatTests
{
    [Fact]
    public void A_gamepad_gives_edges_while_connected_and_letting_go_releases_its_buttons_and_centres_its_sticks()
    {
        var input = new InputState();
        // Nothing counts from a pad that is not there.
        input.QueueGamepadButton(GamepadButton.A, true);
        input.BeginFrame();
        Assert.False(input.GetGamepadButton(GamepadButton.A));

        input.QueueGamepadConnection("Pad");
        input.QueueGamepadButton(GamepadButton.A, true);
        input.QueueGamepadAxis(GamepadAxis.LeftX, 1.7f);
        input.BeginFrame();
        Assert.True(input.gamepadConnected && input.gamepadChanged);
        Assert.Equal("Pad", input.gamepadName);
        Assert.True(input.GetGamepadButtonDown(GamepadButton.A) && input.anyKeyDown);
        // The queued 1.7 is limited to 1.
        Assert.Equal(1f, input.GetGamepadAxis(GamepadAxis.LeftX));

        input.BeginFrame();
        Assert.False(input.gamepadChanged);
        Assert.True(input.GetGamepadButton(GamepadButton.A));
        Assert.False(input.GetGamepadButtonDown(GamepadButton.A));

        // A null name means the pad is gone. The button still held then gets a proper release, and
        // the last name stays readable.
        input.QueueGamepadConnection(null);
        input.BeginFrame();
        Assert.True(input.gamepadChanged && !input.gamepadConnected);
        Assert.Equal("Pad", input.gamepadName);
        Assert.True(input.GetGamepadButtonUp(GamepadButton.A));
        Assert.False(input.GetGamepadButton(GamepadButton.A));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftX));
    }

    [Fact]
    public void The_mouse_counts_as_moved_only_in_a_frame_that_moved_it()
    {
        var input = new InputState();
        input.QueueMouseMove(new Vec2(5f, 5f));
        input.BeginFrame();
        Assert.True(input.mouseMoved);
        // An event that repeats the current position is not a movement.
        input.QueueMouseMove(new Vec2(5f, 5f));
        input.BeginFrame();
        Assert.False(input.mouseMoved);
    }

    // Steps per frame of a key held from time 0, one frame every 0.05 s: the press, the delay, then the repeat.
    [Theory]
    [InlineData(1.0, "1,0,0,0,0,0,1,0,1,0,1,0")]
    [InlineData(0.5, "1,0,0,0,0,0,1,0,1,1,2,2")]
    public void A_held_key_steps_on_the_press_then_after_the_delay_at_the_interval_sooner_and_sooner_when_it_accelerates(double acceleration, string expected)
    {
        // With acceleration 0.5 the repeats start at 0.3 s and the gaps shrink from 0.1 to 0.05,
        // 0.025 and then the 0.02 minimum. Steps fall at 0.3, 0.4, 0.45, 0.475, 0.495, 0.515 and
        // 0.535, so the frames at 0.5 and 0.55 each collect two.
        var repeat = new KeyRepeat { Delay = 0.3, Interval = 0.1, Acceleration = acceleration, MinInterval = 0.02 };
        var steps = new List<int>();
        for (var frame = 0; frame < 12; frame++)
        {
            steps.Add(repeat.Steps(held: true, now: frame * 0.05));
        }
        Assert.Equal(expected, string.Join(",", steps));
        Assert.Equal(0, repeat.Steps(held: false, now: 0.6));
        // The release cleared the state, so this counts as a new press and steps at once.
        Assert.Equal(1, repeat.Steps(held: true, now: 0.65));
    }
}
