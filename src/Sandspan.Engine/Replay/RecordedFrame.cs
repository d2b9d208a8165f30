using Sandspan.Engine.Input;

namespace Sandspan.Engine.Replay;

/// <summary>One recorded frame: the clock's reading, the window's changes before it, and its input.</summary>
internal readonly record struct RecordedFrame(
    double Clock,
    int ScreenWidth,
    int ScreenHeight,
    bool Focused,
    bool Paused,
    InputState.InputEvent[] Input);
