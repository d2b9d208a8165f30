namespace Sandspan.Engine.Storage;

/// <summary>What <see cref="AtomicFile"/> does when the name it writes holds a FIFO, a device or a socket.</summary>
public enum NonFileTarget
{
    /// <summary>Refused: a file of the game's own that is not a file was put there by someone else.</summary>
    Refuse = 0,

    /// <summary>Written into as it is, as a command-line option naming "/dev/stdout" or a FIFO asks.</summary>
    WriteInPlace = 1,
}
