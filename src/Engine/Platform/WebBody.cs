using System.IO.Compression;

namespace Wreckfield.Engine;

/// <summary>
/// Reads the body of an answer under one cap that holds twice: for the bytes as they come over
/// the wire and for the bytes once inflated, so a small compressed answer cannot unfold into
/// gigabytes. The body is gathered in pieces and copied once into an array of its exact length,
/// so a body of unknown length never costs more than about twice itself; or it goes straight
/// into a file, and costs one piece.
/// </summary>
internal static class WebBody
{
    private const int FirstPiece = 16 * 1024;
    private const int LargestPiece = 1024 * 1024;

    public static async Task<(byte[]? Body, string? Error)> ReadAsync(HttpContent content, long max, string? saveTo, CancellationToken token)
    {
        long? announced = content.Headers.ContentLength;
        if (announced is long a && a > max) return (null, $"Response too large ({a} bytes, at most {max})");

        string? coding = null;
        foreach (var c in content.Headers.ContentEncoding)
        {
            if (c.Equals("identity", StringComparison.OrdinalIgnoreCase)) continue;
            if (coding != null) return (null, "Unsupported content encoding (more than one)");
            coding = c.ToLowerInvariant();
        }

        await using var raw = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var counted = new CountingStream(raw, max);
        Stream body;
        switch (coding)
        {
            case null: body = counted; break;
            case "gzip" or "x-gzip": body = new GZipStream(counted, CompressionMode.Decompress); break;
            case "br": body = new BrotliStream(counted, CompressionMode.Decompress); break;
            case "deflate": body = await OpenDeflate(counted, token).ConfigureAwait(false); break;
            default:
                return (null, IsPlainToken(coding) ? $"Unsupported content encoding \"{coding}\"" : "Unsupported content encoding");
        }

        await using (body.ConfigureAwait(false))
        {
            byte[]? result;
            try
            {
                result = saveTo != null ? await Save(body, max, saveTo, token).ConfigureAwait(false)
                    : coding == null && announced is long exact
                    ? await ReadExact(body, exact, token).ConfigureAwait(false)
                    : await ReadPieces(body, max, token).ConfigureAwait(false);
            }
            catch (TooLargeException)
            {
                return (null, $"Response too large (more than {max} bytes)");
            }
            if (result == null)
                return (null, coding == null ? $"Response too large (more than {max} bytes)" : $"Response too large once inflated (more than {max} bytes)");
            // A body shorter than announced is a connection dropped part-way; HttpClient reports
            // most of these itself, but not every server framing makes it notice.
            if (announced is long expected && counted.Count != expected)
            {
                if (saveTo != null) TryDelete(saveTo);
                return (null, $"Connection closed after {counted.Count} of {expected} bytes");
            }
            return (result, null);
        }
    }

    /// <summary>
    /// Writes the body into a new file; an empty array when all of it is there and synced, null
    /// when it runs past <paramref name="max"/>. Whatever goes wrong, no partial file stays.
    /// </summary>
    private static async Task<byte[]?> Save(Stream body, long max, string path, CancellationToken token)
    {
        bool kept = false;
        try
        {
            // CreateNew: a name taken already (or a link planted there) is never written through.
            await using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous))
            {
                var piece = new byte[64 * 1024];
                long total = 0;
                while (true)
                {
                    int n = await body.ReadAsync(piece, token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (total + n > max) return null;
                    total += n;
                    await file.WriteAsync(piece.AsMemory(0, n), token).ConfigureAwait(false);
                }
                file.Flush(flushToDisk: true);
            }
            kept = true;
            return [];
        }
        finally
        {
            if (!kept) TryDelete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A body of known length goes straight into its own array.</summary>
    private static async Task<byte[]> ReadExact(Stream body, long length, CancellationToken token)
    {
        var result = new byte[length];
        int total = 0;
        while (total < result.Length)
        {
            int n = await body.ReadAsync(result.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        if (total == result.Length)
        {
            // Anything past the announced length is the server lying; it is not kept.
            var probe = new byte[1];
            if (await body.ReadAsync(probe, token).ConfigureAwait(false) != 0) throw new TooLargeException();
            return result;
        }
        return result[..total];
    }

    /// <summary>Null when the body runs past <paramref name="max"/>.</summary>
    private static async Task<byte[]?> ReadPieces(Stream body, long max, CancellationToken token)
    {
        var pieces = new List<byte[]>();
        long total = 0;
        int size = FirstPiece;
        byte[]? piece = null;
        int filled = 0;
        while (true)
        {
            if (piece == null || filled == piece.Length)
            {
                if (piece != null)
                {
                    pieces.Add(piece);
                    size = Math.Min(size * 2, LargestPiece);
                }
                piece = new byte[size];
                filled = 0;
            }
            int n = await body.ReadAsync(piece.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0) break;
            if (total + n > max) return null;
            total += n;
            filled += n;
        }
        var result = new byte[total];
        int at = 0;
        foreach (var p in pieces)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        if (piece != null) Array.Copy(piece, 0, result, at, filled);
        return result;
    }

    /// <summary>"deflate" is zlib-wrapped by the standard and raw by many servers: the first two bytes tell.</summary>
    private static async Task<Stream> OpenDeflate(CountingStream counted, CancellationToken token)
    {
        var head = new byte[2];
        int got = await counted.ReadAtLeastAsync(head, 2, throwOnEndOfStream: false, token).ConfigureAwait(false);
        var joined = new PrefixedStream(head.AsMemory(0, got), counted);
        bool zlib = got == 2 && (head[0] & 0x0F) == 8 && ((head[0] << 8) | head[1]) % 31 == 0;
        return zlib ? new ZLibStream(joined, CompressionMode.Decompress) : new DeflateStream(joined, CompressionMode.Decompress);
    }

    private static bool IsPlainToken(string s)
    {
        if (s.Length is 0 or > 32) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        return true;
    }

    private sealed class TooLargeException : Exception;

    /// <summary>Counts what comes over the wire and stops it past the cap.</summary>
    private sealed class CountingStream(Stream inner, long max) : ForwardOnlyStream
    {
        public long Count { get; private set; }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            return Counted(n);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        private int Counted(int n)
        {
            Count += n;
            if (Count > max) throw new TooLargeException();
            return n;
        }
    }

    /// <summary>A few bytes already read, then the rest of the stream.</summary>
    private sealed class PrefixedStream(ReadOnlyMemory<byte> prefix, Stream rest) : ForwardOnlyStream
    {
        private ReadOnlyMemory<byte> left = prefix;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (left.Length == 0) return await rest.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            return TakePrefix(buffer.Span);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) =>
            left.Length == 0 ? rest.Read(buffer, offset, count) : TakePrefix(buffer.AsSpan(offset, count));

        private int TakePrefix(Span<byte> into)
        {
            int n = Math.Min(into.Length, left.Length);
            left.Span[..n].CopyTo(into);
            left = left[n..];
            return n;
        }
    }
}
