/*
 * Lets tests watch how an HTTP client copes with answers that are endless, false, slow or
 * redirected; writing to raw sockets allows headers that contradict the body. The constructor
 * starts two listeners, each with its own AcceptLoop. Every connection gets a task that reads one
 * request through ReadRequest, answers it and closes: Serve picks the answer on the main port,
 * while the other port just counts the hit. These tasks share the counters, the request queue and
 * the stop token, which Dispose cancels to end the loops and unfinished answers.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that answers as a hostile service would, chosen by the request's
/// path: "/endless" (a chunked body that never ends), "/lying-huge" (a Content-Length of 10 TB),
/// "/lying-short" (a Content-Length it never fills), "/slow" (one byte every 50 ms), "/to-file" and
/// "/to-other-port" (redirects off the service), "/loop" (a redirect to itself), "/storm" (429 with
/// Retry-After: <see cref="RetryAfter"/>), "/png" (a good picture). Counts the bytes it wrote.
/// </summary>
public sealed class HostileServer : IDisposable
{
    /// <summary>
    /// Filled once and then only read, so all connections can send from the same array at the same
    /// time.
    /// </summary>
    private static readonly byte[] Junk = CreateJunk();
    private readonly TcpListener _listener;
    private readonly TcpListener _otherPort;
    private readonly CancellationTokenSource _stop = new();
    private long _written;
    private int _otherPortHits;

    public HostileServer(byte[]? png = null)
    {
        Png = png ?? [];
        // Port 0 lets the system pick a free port. The real number is known only after Start, so
        // the addresses are built afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _otherPort = new TcpListener(IPAddress.Loopback, 0);
        _otherPort.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        OtherPortAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_otherPort.LocalEndpoint).Port}/");
        _ = Task.Run(() => AcceptLoop(_listener, Serve));
        // The path is ignored, since any arrival means that the client followed the redirect. The
        // hit is counted before the answer goes out, so a client holding the answer can rely on
        // the count.
        _ = Task.Run(() => AcceptLoop(_otherPort, (stream, _) =>
        {
            Interlocked.Increment(ref _otherPortHits);
            return Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        }));
    }

    /// <summary>
    /// Last path segments that Serve answers badly; "png" is left out because its answer is well
    /// formed.
    /// </summary>
    public static readonly string[] Modes = ["endless", "lying-huge", "lying-short", "slow", "to-file", "to-other-port", "loop", "storm"];

    public Uri Address { get; }

    /// <summary>Where "/to-other-port" sends the client: a listener that only counts.</summary>
    public Uri OtherPortAddress { get; }

    /// <summary>
    /// Empty when no picture was given; "/png" then answers with a Content-Length of 0.
    /// </summary>
    public byte[] Png { get; }

    /// <summary>The Retry-After value of "/storm".</summary>
    public string RetryAfter { get; set; } = "1";

    /// <summary>Body bytes written so far, over every answer.</summary>
    public long BytesWritten => Interlocked.Read(ref _written);

    public int OtherPortHits => Volatile.Read(ref _otherPortHits);

    /// <summary>Paths requested, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        // Cancelling comes first so that the loops see the stop before their sockets close. The
        // tasks are not awaited and may still be winding down when this returns.
        _stop.Cancel();
        _listener.Stop();
        _otherPort.Stop();
    }

    private static byte[] CreateJunk()
    {
        var junk = new byte[64 * 1024];
        junk.AsSpan().Fill((byte)'a');
        return junk;
    }

    private static async Task Write(Stream stream, string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text));

    private async Task AcceptLoop(TcpListener listener, Func<NetworkStream, string, Task> serve)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            // The loop does not wait for this task, so an answer that never ends cannot keep later
            // connections from being accepted.
            _ = Task.Run(async () =>
            {
                // Closing the client on every exit is what cuts a body off short of its declared
                // length.
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var path = await ReadRequest(stream);
                        await serve(stream, path);
                    }
                    catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
                    {
                        // The client hung up: what a limit or a timeout on its side looks like from here.
                    }
                }
            });
        }
    }

    // Reads the head and any declared body, and returns the path.
    private async Task<string> ReadRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reading one byte at a time stops exactly at the blank line, so no byte of the body is
        // swallowed with the head.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // A read of 0 means that the client closed its side. The IOException is caught in
            // AcceptLoop and ends just this connection.
            if (await stream.ReadAsync(one, _stop.Token) == 0 || head.Length > 64 * 1024)
            {
                throw new IOException("the request ended inside its head");
            }

            head.Append((char)one[0]);
        }

        var lines = head.ToString().Split("\r\n");
        var length = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line.AsSpan("Content-Length:".Length).Trim(), CultureInfo.InvariantCulture);
            }
        }

        var body = new byte[Math.Max(length, 1)];
        for (var read = 0; read < length;)
        {
            // A read may return fewer bytes than asked for, so the loop continues until the
            // declared length is in or the client closes.
            var n = await stream.ReadAsync(body.AsMemory(read, length - read), _stop.Token);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        // The request line "GET /a/slow?x=1 HTTP/1.1" gives "/a/slow?x=1". It is queued before the
        // answer starts, so a client with an answer finds its path recorded.
        var path = lines[0].Split(' ')[1];
        Requests.Enqueue(path);
        return path;
    }

    private async Task Serve(NetworkStream stream, string path)
    {
        var stop = _stop.Token;
        // Query and leading slash are dropped and the last segment decides: "/api/endless?page=2"
        // selects "endless", so a service's base path may come first.
        switch (path.Split('?')[0].TrimStart('/').Split('/')[^1])
        {
            case "endless":
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
                // A chunk is its size in hex, a line break, the data and another line break; 65536
                // bytes give "10000". The zero-size chunk that would end the body is never sent.
                var size = Encoding.ASCII.GetBytes(Junk.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
                while (!stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(size, stop);
                    await stream.WriteAsync(Junk, stop);
                    await stream.WriteAsync("\r\n"u8.ToArray(), stop);
                    Interlocked.Add(ref _written, Junk.Length);
                }

                break;
            case "lying-huge":
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 10000000000000\r\nConnection: close\r\n\r\n");
                // Only 262144 bytes follow, as four blocks of 65536, and then the connection
                // closes.
                await Body(stream, 256 * 1024, stop);
                break;
            case "lying-short":
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 500000\r\nConnection: close\r\n\r\n");
                await Body(stream, 100, stop);
                break;
            case "slow":
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\nConnection: close\r\n\r\n");
                // At 50 ms a byte the full body would take about 14 hours. Data keeps arriving, so
                // a client that only limits the silence between reads would not give up.
                for (var i = 0; i < 1_000_000 && !stop.IsCancellationRequested; i++)
                {
                    await stream.WriteAsync("a"u8.ToArray(), stop);
                    Interlocked.Increment(ref _written);
                    await Task.Delay(50, stop);
                }

                break;
            case "to-file":
                await Write(stream, "HTTP/1.1 307 Temporary Redirect\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "to-other-port":
                await Write(stream, $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {OtherPortAddress}x\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "loop":
                // The location is the requested path with its query, so following it repeats the
                // same request.
                await Write(stream, $"HTTP/1.1 302 Found\r\nLocation: {path}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "storm":
                // The value is read for each request and written as it stands, so a test can
                // change it between requests or use one that is not a number.
                await Write(stream, $"HTTP/1.1 429 Too Many Requests\r\nRetry-After: {RetryAfter}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "png":
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {Png.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(Png, stop);
                break;
            default:
                await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
        }
    }

    private async Task Body(NetworkStream stream, int bytes, CancellationToken stop)
    {
        for (var sent = 0; sent < bytes && !stop.IsCancellationRequested;)
        {
            // The last block is cut to what remains: a request for 100 bytes sends one block of
            // 100.
            var n = Math.Min(Junk.Length, bytes - sent);
            await stream.WriteAsync(Junk.AsMemory(0, n), stop);
            Interlocked.Add(ref _written, n);
            sent += n;
        }
    }
}
