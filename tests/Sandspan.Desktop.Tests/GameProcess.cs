using System.Diagnostics;

namespace Sandspan.Desktop.Tests;

/// <summary>The built game started as a process of its own on a data folder, its output drained.</summary>
internal static class GameProcess
{
    public static Process Start(string dataDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sandspan.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A killed run cannot remove its runtime's pipes and sockets from the temp folder, so the
        // runs get one inside the data folder, deleted with it.
        var temp = Directory.CreateDirectory(Path.Combine(dataDir, "tmp")).FullName;
        info.Environment["TMPDIR"] = temp;
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        var p = Process.Start(info)!;
        // Drained so a chatty run never blocks on a full pipe.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
