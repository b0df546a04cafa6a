using System.Buffers;
using System.Globalization;
using System.Net;

namespace BattleCore.Platform.Desktop.Http;

/// <summary>
/// The one way our clients talk HTTP: redirects followed by hand, each hop checked before it is sent, and
/// answer bodies read in bounded chunks against a limit that no declared length can raise. Every failure is
/// an <see cref="HttpAnswerException"/> (or the caller's cancellation), never a parse error from a header.
/// </summary>
internal static class BoundedHttp
{
    private const int Chunk = 16 * 1024;

    /// <summary>A handler that never follows a redirect on its own, decompresses nothing and pools connections.</summary>
    public static HttpClient NewClient() =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // Each call carries its own deadline, over the headers and the body alike.
            Timeout = Timeout.InfiniteTimeSpan,
        };

    /// <summary>
    /// Sends <paramref name="make"/>(address), following up to <paramref name="maxRedirects"/> redirects to http
    /// or https addresses; with <paramref name="origin"/> set, each hop must keep its scheme, host and port.
    /// Returns the first answer that is not a redirect, its body not yet read; the caller disposes it.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, Uri address, Func<Uri, HttpRequestMessage> make, int maxRedirects, Uri? origin, CancellationToken cancel)
    {
        var current = address;
        for (var hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var request = make(current))
            {
                response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            }

            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }

            var status = (int)response.StatusCode;
            var location = Location(response);
            response.Dispose();
            if (hop >= maxRedirects)
            {
                throw new HttpAnswerException($"more than {maxRedirects} redirects");
            }

            if (location == null || !Uri.TryCreate(current, location, out var next))
            {
                throw new HttpAnswerException($"HTTP {status.ToString(CultureInfo.InvariantCulture)} without a usable Location");
            }

            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                throw new HttpAnswerException($"a redirect to a {next.Scheme}: address, which is not http or https");
            }

            if (origin != null && !SameOrigin(next, origin))
            {
                throw new HttpAnswerException($"a redirect to {next.Scheme}://{next.Authority}, off {origin.Scheme}://{origin.Authority}");
            }

            current = next;
        }
    }

    /// <summary>
    /// The whole body; past <paramref name="maxBytes"/> the read stops and throws. It is read in small pooled
    /// chunks and copied out once complete, so an answer that is refused never costs more than one chunk,
    /// and no large buffer is left behind in a pool.
    /// </summary>
    public static async Task<byte[]> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        var declared = content.Headers.ContentLength;
        if (declared > maxBytes)
        {
            throw new HttpAnswerException($"the answer of {declared} bytes is over the limit of {maxBytes} bytes");
        }

        // The declared length is not trusted beyond that: the running count decides.
        var chunks = new List<byte[]>();
        try
        {
            await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            long total = 0;
            while (true)
            {
                var chunk = ArrayPool<byte>.Shared.Rent(Chunk);
                chunks.Add(chunk);
                var filled = 0;
                while (filled < Chunk)
                {
                    var read = await body.ReadAsync(chunk.AsMemory(filled, Chunk - filled), cancel).ConfigureAwait(false);
                    if (read == 0)
                    {
                        return Join(chunks, total);
                    }

                    filled += read;
                    total += read;
                    if (total > maxBytes)
                    {
                        throw new HttpAnswerException($"the answer is over the limit of {maxBytes} bytes");
                    }
                }
            }
        }
        finally
        {
            foreach (var chunk in chunks)
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
    }

    /// <summary>Reads and drops the body, up to <paramref name="maxBytes"/>; a longer one throws.</summary>
    public static async Task DrainAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes)
        {
            throw new HttpAnswerException($"the answer of {content.Headers.ContentLength} bytes is over the limit of {maxBytes} bytes");
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Chunk);
        try
        {
            await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            long total = 0;
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, Chunk), cancel).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > maxBytes)
                {
                    throw new HttpAnswerException($"the answer is over the limit of {maxBytes} bytes");
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>How long the answer asks us to wait (delta-seconds or an HTTP date), or null when it does not say.</summary>
    public static TimeSpan? RetryAfter(HttpResponseMessage response, DateTimeOffset now)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
        {
            return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        }

        if (header?.Date is { } date)
        {
            var wait = date - now;
            return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
        }

        return null;
    }

    // Every chunk but the last is full.
    private static byte[] Join(List<byte[]> chunks, long total)
    {
        var joined = new byte[total];
        for (var i = 0; i < chunks.Count; i++)
        {
            var offset = (long)i * Chunk;
            var length = (int)Math.Min(Chunk, total - offset);
            if (length <= 0)
            {
                break;
            }

            chunks[i].AsSpan(0, length).CopyTo(joined.AsSpan((int)offset));
        }

        return joined;
    }

    internal static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    private static bool IsRedirect(HttpStatusCode status) => (int)status is 301 or 302 or 303 or 307 or 308;

    // The typed header drops a value it cannot parse; the raw text is read then, and judged by the caller.
    private static string? Location(HttpResponseMessage response)
    {
        if (response.Headers.Location is { } typed)
        {
            return typed.OriginalString;
        }

        return response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.ToString() : null;
    }
}
