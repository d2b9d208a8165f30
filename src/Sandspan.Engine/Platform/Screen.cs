/*
 * Forwards each property to the current host's ScreenState, looked up again on every access, so
 * nothing is cached here when the host changes.
 */
using Sandspan.Engine.Core;

namespace Sandspan.Engine.Platform;

public static class Screen
{
    private static ScreenState State => GameHost.Require().Screen;

    public static int width => State.width;
    public static int height => State.height;
    public static float dpi => State.dpi;
    public static ScreenOrientation orientation => State.orientation;

    public static bool fullScreen
    {
        get => State.fullScreen;
        set => State.fullScreen = value;
    }
}
