namespace Sandspan.Desktop.Tests;

/// <summary>
/// A test that opens the real window. Without a display it is skipped with a clear message,
/// unless SANDSPAN_REQUIRE_DISPLAY=1 (as on CI), where it runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        if (!hasDisplay && Environment.GetEnvironmentVariable("SANDSPAN_REQUIRE_DISPLAY") != "1")
        {
            Skip = "No display: run the window tests under a virtual screen (xvfb-run -a dotnet test).";
        }
    }
}
