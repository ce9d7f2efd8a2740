using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Wreckfield.Tests.Shared;

/// <summary>
/// A real HTTP server on the loopback interface, on a port free at run time, for tests of code
/// that talks to the network. Each path answers as configured: a body, a status, a dropped
/// connection, or a request held open until released. Every request is recorded in order.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public delegate Task Responder(HttpListenerContext context);

    private readonly HttpListener listener;
    private readonly ConcurrentDictionary<string, Responder> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;

    /// <param name="host">"127.0.0.1", or "localhost" for a second host name on the same machine.</param>
    public LoopbackServer(string host = "127.0.0.1")
    {
        if (host is not ("127.0.0.1" or "localhost")) throw new ArgumentException("Only the loopback interface is served.", nameof(host));
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://{host}:{port}/");
            try
            {
                l.Start();
                listener = l;
                BaseUrl = $"http://{host}:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                l.Close();
            }
        }
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:PORT/" (or the host name given).</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Paths requested so far, in arrival order (without the leading slash).</summary>
    public string[] Requests => requests.ToArray();

    public int CountOf(string path) => requests.Count(r => r == path.TrimStart('/'));

    public void ClearRequests() => requests.Clear();

    public void On(string path, Responder responder) => routes[path.TrimStart('/')] = responder;

    public void Remove(string path) => routes.TryRemove(path.TrimStart('/'), out _);

    public void Serve(string path, byte[] body, string contentType = "application/octet-stream") =>
        On(path, async ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });

    public void Serve(string path, string text, string contentType = "application/json") =>
        Serve(path, System.Text.Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>Answers with a redirect to <paramref name="location"/>, taken as written.</summary>
    public void Redirect(string path, string location, int status = 302) =>
        On(path, ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.Headers["Location"] = location;
            ctx.Response.Close();
            return Task.CompletedTask;
        });

    public void Status(string path, int status) =>
        On(path, ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
            return Task.CompletedTask;
        });

    /// <summary>Announces a body, sends part of it, then cuts the connection.</summary>
    public void Drop(string path, int announced = 4096, int sent = 100) =>
        On(path, async ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = announced;
            await ctx.Response.OutputStream.WriteAsync(new byte[sent]);
            await ctx.Response.OutputStream.FlushAsync();
            ctx.Response.Abort();
        });

    /// <summary>Holds every request to the path open until the returned gate is set, then answers with the body.</summary>
    public ManualResetEventSlim Hold(string path, byte[] body)
    {
        var gate = new ManualResetEventSlim(false);
        On(path, async ctx =>
        {
            await Task.Run(() => gate.Wait(stopping.Token)).ConfigureAwait(false);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        return gate;
    }

    private async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stopping.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        string path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
        requests.Enqueue(path);
        try
        {
            if (routes.TryGetValue(path, out var responder)) await responder(ctx).ConfigureAwait(false);
            else
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
        }
        catch (Exception)
        {
            // The client went away or the test is over: nothing to tell anyone.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stopping.Cancel();
        // Close alone: after a Stop, Close removes the prefixes a second time, and the runtime
        // binds the freed port anew to do it, which fails when another process took it meanwhile.
        try { listener.Close(); } catch (ObjectDisposedException) { }
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
