using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Platform.Desktop.Http;

namespace BattleCore.Platform.Desktop.Facebook;

/// <summary>
/// The Facebook client of a desktop: initialised at once; Graph requests over HTTPS to the configured
/// service address with the configured token; a login that succeeds only when a token is configured;
/// no app links; purchases kept in memory. Graph answers come back on the main thread through
/// <see cref="MainThreadCallbacks"/>; each ends within the timeout, with an answer of at most the size limit,
/// following only redirects that stay on the service's scheme, host and port. The token is sent in a header
/// and scrubbed, in every encoding a service may echo it in, from every text handed back.
/// </summary>
public sealed class DesktopFacebookClient : IFacebookClient, IDisposable
{
    private readonly FacebookSettings _settings;
    private readonly HttpClient _http;
    private readonly List<FacebookPurchase> _purchases = new();
    private FacebookAccessToken? _token;

    /// <summary>A client of <paramref name="settings"/> (defaults when null); throws <see cref="ArgumentException"/> when the Graph address is not absolute http or https.</summary>
    public DesktopFacebookClient(FacebookSettings? settings = null)
    {
        _settings = settings ?? new FacebookSettings();
        if (!_settings.GraphAddress.IsAbsoluteUri || (_settings.GraphAddress.Scheme != Uri.UriSchemeHttps && _settings.GraphAddress.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"FacebookSettings.GraphAddress '{_settings.GraphAddress}' is not an absolute http or https address.", nameof(settings));
        }

        if (_settings.GraphTimeout <= TimeSpan.Zero || _settings.MaxResponseBytes < 0 || _settings.MaxRedirects < 0)
        {
            throw new ArgumentException("FacebookSettings: GraphTimeout must be positive, MaxResponseBytes and MaxRedirects not negative.", nameof(settings));
        }

        _http = BoundedHttp.NewClient();
    }

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public bool IsLoggedIn => _token != null;

    /// <inheritdoc/>
    public FacebookAccessToken? CurrentAccessToken => _token;

    /// <summary>Purchases reported so far, oldest first.</summary>
    public IReadOnlyList<FacebookPurchase> Purchases => _purchases;

    /// <summary>Times <see cref="ActivateApp"/> was called.</summary>
    public int Activations { get; private set; }

    /// <inheritdoc/>
    public void Init(Action onInitComplete, HideGameDelegate onHideGame)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    /// <inheritdoc/>
    public void ActivateApp() => Activations++;

    /// <inheritdoc/>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<ILoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        if (!string.IsNullOrEmpty(_settings.AccessToken) && !string.IsNullOrEmpty(_settings.UserId))
        {
            _token = new FacebookAccessToken(_settings.AccessToken, _settings.UserId, _settings.Permissions);
            callback?.Invoke(new LoginResult(_token, "{\"access_token\":\"(hidden)\",\"user_id\":" + JsonSerializer.Serialize(_settings.UserId) + "}"));
        }
        else
        {
            callback?.Invoke(new LoginResult(null, "{\"cancelled\":true}"));
        }
    }

    /// <inheritdoc/>
    public void LogOut() => _token = null;

    /// <inheritdoc/>
    public void API(string query, GraphMethod method, Action<IGraphResult> callback, IDictionary<string, string> formData)
    {
        ArgumentNullException.ThrowIfNull(query);
        var address = GraphRequestAddress(_settings.GraphAddress, query);
        if (address == null)
        {
            MainThreadCallbacks.Post(() => callback?.Invoke(new GraphResult("", "Graph query must be a relative path below the Graph service address.")));
            return;
        }

        var token = _token?.TokenString ?? _settings.AccessToken;
        var form = formData == null ? new Dictionary<string, string>() : new Dictionary<string, string>(formData);
        _ = Task.Run(async () =>
        {
            var result = await SendAsync(address, method, token, form).ConfigureAwait(false);
            MainThreadCallbacks.Post(() => callback?.Invoke(result));
        });
    }

    /// <inheritdoc/>
    public void LogPurchase(float amount, string currency, IDictionary<string, object>? parameters) =>
        Record((decimal)PurchaseAmount.Check(amount, nameof(amount)), currency, parameters);

    /// <inheritdoc/>
    public void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters) =>
        Record(PurchaseAmount.Check(amount, nameof(amount)), currency, parameters);

    /// <inheritdoc/>
    public void GetAppLink(Action<IAppLinkResult?> callback) => callback?.Invoke(null);

    /// <inheritdoc/>
    public void FetchDeferredAppLinkData(Action<IAppLinkResult?> callback) => callback?.Invoke(null);

    /// <summary>Closes the HTTP client the Graph requests use.</summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// <paramref name="query"/> resolved below <paramref name="graph"/>; null when it would leave the
    /// service (an absolute address, "//host", or ".." above the base path).
    /// </summary>
    internal static Uri? GraphRequestAddress(Uri graph, string query)
    {
        var basePath = graph.AbsolutePath.EndsWith('/') ? graph.AbsolutePath : graph.AbsolutePath + "/";
        var root = new UriBuilder(graph) { Path = basePath, Query = "", Fragment = "" }.Uri;
        // Resolving may yield another host ("//x", "https://x/") or climb out (".."): both are refused below.
        if (!Uri.TryCreate(root, query.TrimStart('/'), out var address))
        {
            return null;
        }

        var sameService = address.Scheme == root.Scheme && address.IdnHost == root.IdnHost && address.Port == root.Port
            && address.AbsolutePath.StartsWith(basePath, StringComparison.Ordinal) && address.Fragment.Length == 0;
        return sameService ? address : null;
    }

    private async Task<GraphResult> SendAsync(Uri address, GraphMethod method, string? token, Dictionary<string, string> form)
    {
        using var deadline = new CancellationTokenSource(_settings.GraphTimeout);
        try
        {
            var verb = method switch
            {
                GraphMethod.POST => HttpMethod.Post,
                GraphMethod.DELETE => HttpMethod.Delete,
                _ => HttpMethod.Get,
            };
            using var response = await BoundedHttp.SendAsync(_http, address, hop =>
            {
                var request = new HttpRequestMessage(verb, hop);
                if (!string.IsNullOrEmpty(token))
                {
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                }

                if (method == GraphMethod.POST)
                {
                    request.Content = new FormUrlEncodedContent(form);
                }

                return request;
            }, _settings.MaxRedirects, _settings.GraphAddress, deadline.Token).ConfigureAwait(false);
            var body = Encoding.UTF8.GetString(await BoundedHttp.ReadBodyAsync(response.Content, _settings.MaxResponseBytes, deadline.Token).ConfigureAwait(false));

            var error = GraphError(body);
            if (error == null && !response.IsSuccessStatusCode)
            {
                error = "Graph request answered HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
            }

            return new GraphResult(SecretScrubber.Scrub(body, token)!, SecretScrubber.Scrub(error, token));
        }
        catch (OperationCanceledException)
        {
            return new GraphResult("", $"Graph request failed: no answer within {_settings.GraphTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever broke (a header the token cannot travel in, say), the caller must get its answer.
            return new GraphResult("", SecretScrubber.Scrub("Graph request failed: " + e.Message, token));
        }
    }

    // A Graph error answer is {"error": {"message": ...}}; anything else that parses is a result.
    private static string? GraphError(string body)
    {
        // An empty answer says nothing of its own; the status speaks for it.
        if (string.IsNullOrWhiteSpace(body))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var error))
            {
                return error.ValueKind == JsonValueKind.Object && error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
                    ? m.GetString()
                    : error.ToString();
            }

            return null;
        }
        catch (JsonException)
        {
            return "Graph answer is not JSON";
        }
    }

    private void Record(decimal amount, string currency, IDictionary<string, object>? parameters)
    {
        ArgumentNullException.ThrowIfNull(currency);
        _purchases.Add(new FacebookPurchase(amount, currency, parameters == null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters)));
        // Neither the amount nor the parameters: they may identify the player.
        Log.Info($"Facebook purchase recorded in {currency}");
    }

    private sealed record LoginResult(FacebookAccessToken? AccessToken, string RawResult) : ILoginResult
    {
        public override string ToString() => RawResult;
    }

    private sealed record GraphResult(string RawResult, string? Error) : IGraphResult
    {
        public override string ToString() => Error ?? RawResult;
    }
}
