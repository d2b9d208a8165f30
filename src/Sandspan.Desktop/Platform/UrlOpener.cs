using System.ComponentModel;
using System.Diagnostics;

namespace Sandspan.Desktop.Platform;

/// <summary>Opens an already validated link in the user's browser, without a shell in between.</summary>
internal static class UrlOpener
{
    /// <summary>How long the opener is watched: one still running then has handed the link over (or is the browser).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Starts the opener; throws when it cannot start, and the task faults when it ends with an error.</summary>
    public static Task Open(string url)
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
        Process? process;
        try
        {
            process = Process.Start(psi);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"no program to open links could be started ({psi.FileName}: {e.Message})", e);
        }
        if (process is null)
        {
            // The shell handed the link to a program that was already running.
            return Task.CompletedTask;
        }
        return Watch(process, psi.FileName);
    }

    // xdg-open says by its exit code when no browser or handler could take the link.
    private static async Task Watch(Process process, string opener)
    {
        using (process)
        {
            using var patience = new CancellationTokenSource(Patience);
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{opener} could not open it (exit code {process.ExitCode})");
            }
        }
    }
}
