namespace Wreckfield.Engine;

/// <summary>
/// The UTF-8 byte-order mark some editors put at the start of a text file they save (and some
/// servers at the start of an answer). It carries nothing for UTF-8, and the JSON reader refuses
/// it, so a file the player or a server wrote that way is read from the byte after it.
/// </summary>
public static class ByteOrderMark
{
    public static ReadOnlySpan<byte> Utf8 => [0xEF, 0xBB, 0xBF];

    /// <summary><paramref name="text"/> without a UTF-8 byte-order mark at its start.</summary>
    public static ReadOnlySpan<byte> Drop(ReadOnlySpan<byte> text) => text.StartsWith(Utf8) ? text[Utf8.Length..] : text;

    /// <inheritdoc cref="Drop(ReadOnlySpan{byte})"/>
    public static ReadOnlyMemory<byte> Drop(ReadOnlyMemory<byte> text) => text.Span.StartsWith(Utf8) ? text[Utf8.Length..] : text;
}
