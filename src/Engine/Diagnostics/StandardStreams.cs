namespace Wreckfield.Engine;

/// <summary>
/// The console as a launcher may hand it over: closed, pointing at a full disk, or at a pipe
/// nobody reads. The game never depends on being heard, so a console line that cannot be
/// written is dropped, and after the first such failure the stream is not tried again; the log
/// file keeps everything either way.
/// </summary>
public static class StandardStreams
{
    /// <summary>
    /// Puts the program's standard output and error behind writers that drop what cannot be
    /// written. A stream the launcher closed is never written at all: the runtime reuses the
    /// free descriptor number for a file or pipe of its own, and a console line would land
    /// there. Once a process, before anything writes to the console.
    /// </summary>
    public static void Guard()
    {
        Console.SetOut(Usable(1) ? new DroppingWriter(Console.Out) : TextWriter.Null);
        Console.SetError(Usable(2) ? new DroppingWriter(Console.Error) : TextWriter.Null);
    }

    private static bool Usable(int fd) => !Posix.Available || Posix.IsInheritedForWriting(fd);

    /// <summary>Wraps a console writer so that its first failed write silences it instead of throwing.</summary>
    public static TextWriter Dropping(TextWriter inner) => new DroppingWriter(inner);

    private sealed class DroppingWriter(TextWriter inner) : TextWriter
    {
        private volatile bool failed;

        public override System.Text.Encoding Encoding => inner.Encoding;
        public override IFormatProvider FormatProvider => inner.FormatProvider;

        private void Try(Action<TextWriter> write)
        {
            if (failed) return;
            try
            {
                write(inner);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                failed = true;
            }
        }

        public override void Write(char value) => Try(w => w.Write(value));
        public override void Write(string? value) => Try(w => w.Write(value));
        public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
        public override void Write(ReadOnlySpan<char> buffer)
        {
            var copy = buffer.ToString();
            Try(w => w.Write(copy));
        }
        public override void WriteLine() => Try(w => w.WriteLine());
        public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            var copy = buffer.ToString();
            Try(w => w.WriteLine(copy));
        }
        public override void Flush() => Try(w => w.Flush());
    }
}
