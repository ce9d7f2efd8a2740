using System.Collections.Concurrent;
using System.Diagnostics;

namespace Wreckfield.Engine;

/// <summary>
/// Plays a local video file into a texture. Decoding runs in the <c>ffmpeg</c> program on a
/// background thread, at a modest size (at most <see cref="MaxWidth"/> × <see cref="MaxHeight"/>
/// and <see cref="MaxFramesPerSecond"/>); every frame the main thread copies the newest due
/// frame into <see cref="Texture"/>, which the front end uploads. The clock starts with the first
/// decoded frame and runs on unscaled time. Without <c>ffmpeg</c>, <see cref="Play"/> fails at
/// once with <see cref="Error"/> set.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Path of the file to play (the player's address).</summary>
    public string Url { get; set; } = "";

    public bool IsLooping { get; set; }
    public int MaxWidth { get; set; } = 640;
    public int MaxHeight { get; set; } = 360;
    public double MaxFramesPerSecond { get; set; } = 30;

    [NotCopied] private Session? session;
    [NotCopied] private Texture? texture;

    /// <summary>The picture; null until the first frame of the first video arrived.</summary>
    public Texture? Texture => texture;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds of playback of the current video.</summary>
    public double Time { get; private set; }

    /// <summary>Index of the frame shown, -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Frames of the video as decoded; the prober's estimate until the decoder has reached the end.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True once the last frame of a video that does not loop has been shown.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>Why the last <see cref="Play"/> could not play; null while all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when a video that does not loop has shown its last frame.</summary>
    public event Action<VideoPlayer>? Finished;

    public void Play()
    {
        Stop();
        Error = null;
        ReachedEnd = false;
        if (!Ffmpeg.IsAvailable)
        {
            Error = "ffmpeg is not installed";
            return;
        }
        if (string.IsNullOrEmpty(Url) || !File.Exists(Url))
        {
            Error = $"no video file at \"{Url}\"";
            return;
        }
        // The decoder would wait on a FIFO for ever and read a device without end.
        if (RegularFile.Probe(Url) != FileReadStatus.Read)
        {
            Error = $"\"{Url}\" is not a regular file";
            return;
        }
        session = new Session(Url, Math.Max(2, MaxWidth), Math.Max(2, MaxHeight), Math.Clamp(MaxFramesPerSecond, 1, 60));
        IsPlaying = true;
    }

    public void Stop()
    {
        session?.Dispose();
        session = null;
        IsPlaying = false;
        Time = 0;
        Frame = -1;
    }

    protected override void EveryFrame()
    {
        var s = session;
        if (s == null || !IsPlaying) return;
        if (s.Failure is { } failure)
        {
            Error = failure;
            Log.Warning($"Video {Path.GetFileName(Url)} could not be played: {failure}");
            Stop();
            return;
        }
        if (s.Info is not { } info) return;
        FrameCount = s.EndedAt >= 0 ? s.EndedAt : info.FrameCount;

        if (Frame >= 0) Time += Engine.Time.UnscaledDelta;
        long due = (long)Math.Floor(Time * s.OutputFps + 1e-6);
        Session.DecodedFrame? newest = null;
        while (s.TryPeek(out var head) && (head.Index <= due || Frame < 0))
        {
            s.TryTake(out head);
            if (newest != null) s.Recycle(newest);
            newest = head;
            if (Frame < 0) break;
        }
        if (newest != null)
        {
            if (texture == null || texture.Width != s.Width || texture.Height != s.Height)
                texture = new Texture(s.Width, s.Height, "Video") { Streaming = true };
            Buffer.BlockCopy(newest.Pixels, 0, texture.Pixels, 0, texture.Pixels.Length);
            texture.MarkChanged();
            Frame = newest.Index;
            s.Recycle(newest);
        }

        if (s.EndedAt >= 0 && s.IsDrained && Frame >= s.EndedAt - 1)
        {
            if (IsLooping && s.EndedAt > 0)
            {
                Play();
                return;
            }
            IsPlaying = false;
            ReachedEnd = true;
            session?.Dispose();
            session = null;
            Finished?.Invoke(this);
        }
    }

    protected override void WhenDisabled() => Stop();

    protected override void WhenDestroyed() => Stop();

    protected override void WhenQuitting() => Stop();

    /// <summary>One decoder process and the thread that reads its frames.</summary>
    private sealed class Session : IDisposable
    {
        private const int QueueFrames = 3;

        public sealed class DecodedFrame(byte[] pixels)
        {
            public readonly byte[] Pixels = pixels;
            public long Index;
        }

        private readonly ConcurrentQueue<DecodedFrame> ready = new();
        private readonly ConcurrentBag<DecodedFrame> spare = new();
        private readonly SemaphoreSlim room = new(QueueFrames, QueueFrames);
        private readonly CancellationTokenSource cancel = new();
        private readonly string path;
        private readonly int maxW, maxH;
        private readonly double maxFps;
        private Process? process;
        private volatile VideoInfo? info;
        private volatile string? failure;
        private long endedAt = -1;

        public Session(string path, int maxW, int maxH, double maxFps)
        {
            this.path = path;
            this.maxW = maxW;
            this.maxH = maxH;
            this.maxFps = maxFps;
            var t = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
            t.Start();
        }

        public VideoInfo? Info => info;
        public string? Failure => failure;
        public int Width { get; private set; }
        public int Height { get; private set; }
        public double OutputFps { get; private set; }

        /// <summary>Frames decoded in all, once the decoder has finished; -1 before.</summary>
        public long EndedAt => Interlocked.Read(ref endedAt);

        public bool IsDrained => ready.IsEmpty;

        public bool TryPeek(out DecodedFrame frame) => ready.TryPeek(out frame!);

        public bool TryTake(out DecodedFrame frame)
        {
            if (!ready.TryDequeue(out frame!)) return false;
            return true;
        }

        public void Recycle(DecodedFrame f)
        {
            spare.Add(f);
            room.Release();
        }

        private void Run()
        {
            try
            {
                var probed = Ffmpeg.Probe(path, TimeSpan.FromSeconds(10));
                double scale = Math.Min(1.0, Math.Min((double)maxW / probed.Width, (double)maxH / probed.Height));
                Width = Math.Max(2, (int)Math.Round(probed.Width * scale / 2) * 2);
                Height = Math.Max(2, (int)Math.Round(probed.Height * scale / 2) * 2);
                OutputFps = Math.Min(probed.FramesPerSecond, maxFps);
                long estimate = probed.Duration > 0 ? (long)Math.Round(probed.Duration * OutputFps) : probed.FrameCount;
                if (cancel.IsCancellationRequested) return;
                process = Ffmpeg.StartDecoder(path, Width, Height, OutputFps);
                if (cancel.IsCancellationRequested) return;
                var errors = Ffmpeg.DrainCapped(process.StandardError);
                info = probed with { FramesPerSecond = OutputFps, FrameCount = estimate };

                var output = process.StandardOutput.BaseStream;
                int frameBytes = Width * Height * 4;
                long index = 0;
                while (!cancel.IsCancellationRequested)
                {
                    room.Wait(cancel.Token);
                    if (!spare.TryTake(out var f)) f = new DecodedFrame(new byte[frameBytes]);
                    if (!ReadFrame(output, f.Pixels))
                    {
                        spare.Add(f);
                        room.Release();
                        break;
                    }
                    f.Index = index++;
                    ready.Enqueue(f);
                }
                if (cancel.IsCancellationRequested) return;
                process.WaitForExit(5000);
                if (index == 0)
                {
                    failure = $"no picture decoded ({Ffmpeg.FirstLine(errors.Wait(1000) ? errors.Result : "")})";
                    return;
                }
                Interlocked.Exchange(ref endedAt, index);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (!cancel.IsCancellationRequested)
            {
                failure = e.Message;
            }
            catch (Exception)
            {
                // Stopped while starting up: nobody is listening any more.
            }
            finally
            {
                // A stop that raced the start must not leave a decoder blocked on a full pipe.
                if (cancel.IsCancellationRequested && process is { } p) Ffmpeg.TryKill(p);
            }
        }

        private static bool ReadFrame(Stream s, byte[] into)
        {
            int got = 0;
            while (got < into.Length)
            {
                int n = s.Read(into, got, into.Length - got);
                if (n <= 0) return false;
                got += n;
            }
            return true;
        }

        public void Dispose()
        {
            cancel.Cancel();
            var p = process;
            if (p != null)
            {
                Ffmpeg.TryKill(p);
                p.Dispose();
            }
        }
    }
}
