namespace Wreckfield.Desktop;

/// <summary>
/// Writes the final mix to a 16-bit stereo PCM WAV file as it is made. The header's sizes are
/// brought up to date about once a second of audio and when the recording closes, so a file
/// cut short by a crash still opens with nearly all of its sound.
/// </summary>
internal sealed class WavRecorder : IDisposable
{
    private const int HeaderBytes = 44;

    private readonly FileStream file;
    private readonly byte[] bytes;
    private long dataBytes;
    private long sinceHeader;
    private bool closed;

    public WavRecorder(string path, int sampleRate)
    {
        SampleRate = sampleRate;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        bytes = new byte[8192 * 4];
        WriteHeader();
    }

    public string Path { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => dataBytes / 4;

    public double Seconds => (double)Frames / SampleRate;

    /// <summary>Appends the first <paramref name="frames"/> frames of interleaved stereo samples (-1..1).</summary>
    public void Write(float[] stereo, int frames)
    {
        if (closed) return;
        var at = 0;
        var total = frames * 2;
        while (at < total)
        {
            var n = Math.Min(total - at, bytes.Length / 2);
            for (var i = 0; i < n; i++)
            {
                var s = (short)Math.Clamp(MathF.Round(stereo[at + i] * 32767f), -32768f, 32767f);
                bytes[i * 2] = (byte)s;
                bytes[i * 2 + 1] = (byte)(s >> 8);
            }
            file.Write(bytes, 0, n * 2);
            at += n;
        }
        dataBytes += frames * 4L;
        sinceHeader += frames;
        if (sinceHeader >= SampleRate)
        {
            sinceHeader = 0;
            WriteHeader();
        }
    }

    private void WriteHeader()
    {
        var end = file.Position;
        Span<byte> h = stackalloc byte[HeaderBytes];
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - 64);
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], 36u + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(h[22..], (short)2);
        BitConverter.TryWriteBytes(h[24..], SampleRate);
        BitConverter.TryWriteBytes(h[28..], SampleRate * 4);
        BitConverter.TryWriteBytes(h[32..], (short)4);
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], data);
        file.Position = 0;
        file.Write(h);
        file.Position = Math.Max(end, HeaderBytes);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        WriteHeader();
        file.Flush(flushToDisk: true);
        file.Dispose();
    }
}
