namespace Sandspan.Engine.Replay;

/// <summary>A replay that cannot be read: damaged, cut short, too large, or holding a figure out of range.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
