using Sandspan.Engine.Input;
using Sandspan.Engine.Timing;

namespace Sandspan.Engine.Replay;

/// <summary>Where a recording begins: the host's clock, held input, window size and focus between two frames.</summary>
internal sealed record FrameLogStart(TimeSnapshot Time, InputState.InputSnapshot Input, int ScreenWidth, int ScreenHeight, bool Focused, bool Paused);
