/*
 * Forwards haptic presets from game code to the current host's HapticsState.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Platform;

public static class Haptics
{
    public static void Play(HapticType type) => GameHost.Require().Haptics.Play(type);
}
