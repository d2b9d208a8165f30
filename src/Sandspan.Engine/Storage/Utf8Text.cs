namespace Sandspan.Engine.Storage;

/// <summary>UTF-8 text read from outside: files the player may edit, downloaded bodies.</summary>
public static class Utf8Text
{
    /// <summary>The bytes without the byte-order mark some editors save first, which the JSON readers do not take.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> utf8) =>
        utf8.StartsWith("\uFEFF"u8) ? utf8[3..] : utf8;
}
