using System.Buffers;
using System.Globalization;

namespace BattleCore.Engine.Services.Web;

/// <summary>
/// Texture downloads over HTTP(S) with one shared <see cref="HttpClient"/>. Reading and decoding run on
/// the thread pool; the size limit is enforced on the declared length and on the running count, so an
/// oversized body is never read whole.
/// </summary>
public sealed class HttpTextureDownloader : ITextureDownloader, IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsClient;

    public HttpTextureDownloader(TextureDownloadSettings? settings = null, HttpClient? client = null)
    {
        Settings = settings ?? new TextureDownloadSettings();
        if (Settings.Timeout <= TimeSpan.Zero || Settings.MaxBytes <= 0 || Settings.MaxPixels <= 0 || Settings.MaxDecodeBytes <= 0)
        {
            throw new ArgumentException("TextureDownloadSettings: Timeout, MaxBytes, MaxPixels and MaxDecodeBytes must be positive.", nameof(settings));
        }

        _ownsClient = client == null;
        _http = client ?? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
        // Each request carries its own deadline.
        if (_ownsClient)
        {
            _http.Timeout = Timeout.InfiniteTimeSpan;
        }
    }

    public TextureDownloadSettings Settings { get; }

    public TextureDownload Get(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Texture address '{address}' is not an absolute http or https address.", nameof(address));
        }

        return new TextureDownload(address, Run);
    }

    public void Dispose()
    {
        if (_ownsClient)
        {
            _http.Dispose();
        }
    }

    private async Task Run(TextureDownload request, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Settings.Timeout);
        byte[]? buffer = null;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, request.address);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.FailHttp(status, $"HTTP {status.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase}");
                return;
            }

            var declared = response.Content.Headers.ContentLength;
            if (declared > Settings.MaxBytes)
            {
                request.FailNetwork($"the body of {declared} bytes is over the limit of {Settings.MaxBytes} bytes");
                return;
            }

            var capacity = (int)Math.Min(declared ?? 64 * 1024, Settings.MaxBytes) + 1;
            buffer = ArrayPool<byte>.Shared.Rent(capacity);
            var length = 0;
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            while (true)
            {
                if (length == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, Settings.MaxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }

                var read = await body.ReadAsync(buffer.AsMemory(length), deadline.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                length += read;
                if (length > Settings.MaxBytes)
                {
                    request.FailNetwork($"the body is over the limit of {Settings.MaxBytes} bytes");
                    return;
                }
            }

            var texture = ImageDecoder.TryDecode(buffer, length, Settings, request.address.AbsolutePath, out var problem);
            if (texture == null)
            {
                request.FailData(status, problem);
                return;
            }

            request.Succeed(status, texture);
        }
        catch (OperationCanceledException)
        {
            request.FailNetwork(cancel.IsCancellationRequested ? "the request was released" : $"no answer within {Settings.Timeout.TotalSeconds} s");
        }
        catch (HttpRequestException e)
        {
            request.FailNetwork(e.Message);
        }
        catch (Exception e)
        {
            // Whatever broke, the request must finish, or the routine waiting on it never resumes.
            request.FailNetwork(e.Message);
        }
        finally
        {
            if (buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
