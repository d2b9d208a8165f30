using System.Diagnostics;

namespace Sandspan.Desktop.Platform;

/// <summary>Opens an already validated link in the user's browser, without a shell in between.</summary>
internal static class UrlOpener
{
    public static void Open(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            // The link is one argument of the opener, so nothing in it can become a command.
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
    }
}
