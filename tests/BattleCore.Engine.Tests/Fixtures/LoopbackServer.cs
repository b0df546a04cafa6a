/*
 * Gives tests a real HTTP endpoint on this machine whose answers they script with a delegate. The
 * constructor finds a free port, starts an HttpListener on it and launches AcceptLoop, which
 * counts and records each request before handing its context to the delegate. The delegate has to
 * complete the response itself, for instance through Answer. Dispose closes the listener, which
 * makes the pending accept throw and so ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>
/// An HTTP server on 127.0.0.1 at a free port, answering every request with <c>handler</c> on its own task.
/// Records each request's raw path and query.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private int _requests;

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // FreePort releases the port before the listener claims it, so another process can take it
        // in between. Attempts 0 to 4 retry with a new port; a failure on the sixth leaves the
        // constructor.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Address = new Uri($"http://127.0.0.1:{port}/");
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }

        _ = Task.Run(AcceptLoop);
    }

    public Uri Address { get; }

    public int RequestCount => Volatile.Read(ref _requests);

    public ConcurrentQueue<string> RawUrls { get; } = new();

    /// <summary>A port that nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Answer(HttpListenerContext context, int status, byte[] body, string contentType = "application/octet-stream")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // The length has to be set before the first write to the body, because that write sends
        // the headers.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Count and path are recorded before the handler starts, so a client that has its
            // answer finds both up to date.
            Interlocked.Increment(ref _requests);
            RawUrls.Enqueue(context.Request.RawUrl ?? "");
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // The client went away (timeout, size limit); nothing to answer.
                }
            });
        }
    }
}
