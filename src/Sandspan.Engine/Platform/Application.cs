using Sandspan.Engine.Core;

namespace Sandspan.Engine.Platform;

/// <summary>Platform services of the running host, with the names game code is used to.</summary>
public static class Application
{
    private static ApplicationState State => GameHost.Require().Application;

    public static string identifier => State.identifier;
    public static string version => State.version;
    public static string productName => State.productName;
    public static string persistentDataPath => State.persistentDataPath;
    public static bool isFocused => State.isFocused;
    public static bool isMobilePlatform => State.isMobilePlatform;
    public static bool isEditor => State.isEditor;
    public static NetworkReachability internetReachability => State.internetReachability;

    public static int targetFrameRate
    {
        // The frame rate is kept by the host's Time, not by ApplicationState.
        get => GameHost.Require().Time.TargetFrameRate;
        set => GameHost.Require().Time.TargetFrameRate = value;
    }

    public static bool OpenURL(string url) => State.OpenURL(url);

    /// <summary>Quits the orderly way at the end of this frame: the same quit as closing the window (game saved, exit code 0).</summary>
    public static void Quit() => State.Quit();
}
