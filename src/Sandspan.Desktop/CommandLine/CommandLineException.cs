namespace Sandspan.Desktop.CommandLine;

/// <summary>A command line that cannot be run; the message tells the user what to change.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message)
        : base(message)
    {
    }
}
