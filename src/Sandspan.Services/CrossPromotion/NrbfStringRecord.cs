using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Sandspan.Services.CrossPromotion;

/// <summary>
/// The cached data file: one string in the .NET Remoting Binary Format. We write exactly three
/// records (serialization header, one string object, message end) and read back nothing else.
/// </summary>
public static class NrbfStringRecord
{
    public const byte SerializationHeaderRecord = 0;
    public const byte BinaryObjectStringRecord = 6;
    public const byte MessageEndRecord = 11;
    public const int RootId = 1;
    public const int HeaderId = -1;
    public const int MajorVersion = 1;
    public const int MinorVersion = 0;
    public const int ObjectId = 1;

    // Header (17 bytes) + string record's type and id (5 bytes).
    private const int HeaderLength = 17;
    private const int StringStart = HeaderLength + 5;

    /// <summary>Larger cached files are refused unread: the data file is a few kilobytes.</summary>
    public const int MaxLength = 4 * 1024 * 1024;

    public static byte[] Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var utf8 = Encoding.UTF8.GetBytes(text);
        using var ms = new MemoryStream(utf8.Length + 32);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SerializationHeaderRecord);
            w.Write(RootId);
            w.Write(HeaderId);
            w.Write(MajorVersion);
            w.Write(MinorVersion);
            w.Write(BinaryObjectStringRecord);
            w.Write(ObjectId);
            w.Write7BitEncodedInt(utf8.Length);
            w.Write(utf8);
            w.Write(MessageEndRecord);
        }
        return ms.ToArray();
    }

    /// <summary>The stored string; anything but our three records is refused.</summary>
    /// <exception cref="InvalidDataException">The bytes are not one string record.</exception>
    public static string Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxLength)
        {
            throw new InvalidDataException($"The cached data file is too large ({bytes.Length} bytes).");
        }
        // Check the frame ourselves before the decoder sees it, so no other record kind is ever parsed.
        if (bytes.Length < StringStart + 2
            || bytes[0] != SerializationHeaderRecord
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1)) != RootId
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5)) != HeaderId
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(9)) != MajorVersion
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(13)) != MinorVersion
            || bytes[HeaderLength] != BinaryObjectStringRecord
            || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(HeaderLength + 1)) != ObjectId)
        {
            throw new InvalidDataException("The cached data file is not a single string record.");
        }
        using var ms = new MemoryStream(bytes, writable: false);
        SerializationRecord record;
        try
        {
            record = NrbfDecoder.Decode(ms, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or NotSupportedException or DecoderFallbackException or FormatException or OverflowException)
        {
            throw new InvalidDataException("The cached data file is damaged: " + e.Message, e);
        }
        if (record.RecordType != SerializationRecordType.BinaryObjectString || record is not PrimitiveTypeRecord<string> text)
        {
            throw new InvalidDataException("The cached data file does not hold a string.");
        }
        if (ms.Position != bytes.Length)
        {
            throw new InvalidDataException("The cached data file has bytes after its end record.");
        }
        return text.Value;
    }
}
