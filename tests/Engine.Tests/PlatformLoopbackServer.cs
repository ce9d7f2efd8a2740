/*
 * Serves raw HTTP answers over TCP, so that a test controls both the bytes and their timing. The
 * constructor starts listening and launches AcceptLoop, which hands each connection to its own
 * Serve task; that task reads the request head, counts the request and runs the delegate the test
 * supplied. They share one cancellation token, which Dispose cancels to end pending accepts, reads
 * and answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wreckfield.Engine.Tests;

/// <summary>
/// A tiny HTTP server on the loopback interface, on a port the system picks, whose answer each
/// test writes byte by byte: good, slow, failing, malformed or cut off half way.
/// </summary>
public sealed class PlatformLoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Stream, CancellationToken, Task> answer;
    private int requests;

    public PlatformLoopbackServer(Func<Stream, CancellationToken, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        // Not awaited, since the loop runs until disposal; the listener has already started, so
        // Port is valid as soon as the constructor returns.
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path = "/remote-settings.json") => $"http://127.0.0.1:{Port}{path}";
    public int Requests => Volatile.Read(ref requests);

    /// <summary>A complete answer with a status line and a body.</summary>
    public static Func<Stream, CancellationToken, Task> Answer(int status, string body, string reason = "OK") =>
        (s, t) => Write(s, Head(status, reason, Encoding.UTF8.GetByteCount(body)) + body, t);

    /// <summary>
    /// The length is the caller's claim and is not checked against any body, which lets a test
    /// promise more than it sends.
    /// </summary>
    public static string Head(int status, string reason, int length) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";

    public static async Task Write(Stream s, string text, CancellationToken t)
    {
        await s.WriteAsync(Encoding.UTF8.GetBytes(text), t);
        await s.FlushAsync(t);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadHead(stream, stop.Token);
                // Counted before the answer runs, so a request that is dropped or answered badly
                // counts too; interlocked because connections are served concurrently.
                Interlocked.Increment(ref requests);
                await answer(stream, stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested) { }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    private static async Task ReadHead(Stream s, CancellationToken t)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        // Reading single bytes stops exactly after the blank line that ends the head. A read of
        // zero means the client closed, and without the throw the loop would spin forever.
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one, t) == 0) throw new IOException("the client went away");
            seen.Append((char)one[0]);
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, because the catch filters look at this flag to
        // recognise a shutdown.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
