using System.Globalization;
using BattleCore.Engine.Services.Web;
using BattleCore.Platform.Desktop.Http;

namespace BattleCore.Platform.Desktop.Web;

/// <summary>
/// Texture downloads over HTTP(S) with one shared <see cref="HttpClient"/>. Reading and decoding run on
/// the thread pool; redirects are followed by hand (a few, to http or https addresses only); the size limit
/// is enforced on the declared length and on the running count, so an oversized body is never read whole;
/// the timeout covers the whole download, its body included.
/// </summary>
public sealed class HttpTextureDownloader : ITextureDownloader, IDisposable
{
    private readonly HttpClient _http;

    /// <summary>A downloader with <paramref name="settings"/> (defaults when null); throws <see cref="ArgumentException"/> for a limit that is not positive.</summary>
    public HttpTextureDownloader(TextureDownloadSettings? settings = null)
    {
        Settings = settings ?? new TextureDownloadSettings();
        if (Settings.Timeout <= TimeSpan.Zero || Settings.MaxBytes <= 0 || Settings.MaxPixels <= 0 || Settings.MaxDecodeBytes <= 0 || Settings.MaxSide <= 0 || Settings.MaxRedirects < 0)
        {
            throw new ArgumentException("TextureDownloadSettings: Timeout, MaxBytes, MaxPixels, MaxSide and MaxDecodeBytes must be positive, MaxRedirects not negative.", nameof(settings));
        }

        _http = BoundedHttp.NewClient();
    }

    /// <summary>The limits every download is held to.</summary>
    public TextureDownloadSettings Settings { get; }

    /// <inheritdoc/>
    public TextureDownload Get(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Texture address '{address}' is not an absolute http or https address.", nameof(address));
        }

        return new TextureDownload(address, Run);
    }

    /// <summary>Closes the HTTP client that every download of this downloader uses.</summary>
    public void Dispose() => _http.Dispose();

    private async Task Run(TextureDownload request, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Settings.Timeout);
        try
        {
            using var response = await BoundedHttp.SendAsync(_http, request.address, hop => new HttpRequestMessage(HttpMethod.Get, hop),
                Settings.MaxRedirects, null, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.FailHttp(status, $"HTTP {status.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase}");
                return;
            }

            var body = await BoundedHttp.ReadBodyAsync(response.Content, Settings.MaxBytes, deadline.Token).ConfigureAwait(false);
            var texture = ImageDecoder.TryDecode(body, body.Length, Settings, request.address.AbsolutePath, out var problem);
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
        catch (Exception e)
        {
            // Whatever broke, the request must finish, or the routine waiting on it never resumes.
            request.FailNetwork(e.Message);
        }
    }
}
