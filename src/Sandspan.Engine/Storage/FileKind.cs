namespace Sandspan.Engine.Storage;

/// <summary>What a name in the file system is, as far as reading or writing it goes.</summary>
public enum FileKind
{
    Missing = 0,
    Regular = 1,
    Directory = 2,
    Fifo = 3,
    CharacterDevice = 4,
    BlockDevice = 5,
    Socket = 6,
    SymbolicLink = 7,
    Other = 8,
}
