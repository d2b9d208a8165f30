/*
 * Turns the command line into an exit code: 2 with a message on standard error when the options do
 * not parse, 0 after printing a requested text, otherwise whatever the desktop app's run returns.
 * The console is attached first, so the messages printed here can reach the terminal.
 */
using Sandspan.Desktop.CommandLine;
using Sandspan.Desktop.Platform;

namespace Sandspan.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A windowed Windows program has no console of its own; started from a terminal, it prints there.
        WindowsConsole.AttachToParent();
        CommandLineOptions options;
        try
        {
            options = CommandLineParser.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Sandspan: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        // The first match wins: with version and help both set, only the version is printed.
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"{DesktopApp.Title} {ProgramVersion.Text}");
            return 0;
        }
        if (options.ShowAbout)
        {
            Console.Out.Write(About.Text());
            return 0;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLineParser.Usage());
            return 0;
        }
        return new DesktopApp(options).Run();
    }
}
