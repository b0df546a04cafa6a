/*
 * Checks the desktop Facebook client: Graph requests, login and purchase logging, with stress on
 * keeping the access token out of results and logs. Requests go to a LoopbackServer where an
 * answer matters. Answers are handed to callbacks from FrameLoop.Tick, so those tests pass a tick
 * to Eventually.Until as they wait. SecretScrubber is tested directly, and again through an error
 * answer that echoes the token in escaped form.
 */
using System.Collections.Concurrent;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Facebook;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class DesktopFacebookClientTests : SceneTestBase
{
    private const string Token = "EAAB-secret-token-123";

    [Fact]
    public void Graph_SendsTheTokenAsAHeader_AndAnswersOnTheMainThread()
    {
        var seen = new ConcurrentQueue<(string? Auth, string Url)>();
        using var server = new LoopbackServer(c =>
        {
            // Captures the raw URL too, so the test can show that the token travels in the header
            // and not in the query.
            seen.Enqueue((c.Request.Headers["Authorization"], c.Request.RawUrl ?? ""));
            return LoopbackServer.Answer(c, 200, "{\"id\":\"42\",\"name\":\"Ada\"}"u8.ToArray(), "application/json");
        });
        using var client = NewClient(server.Address);
        IGraphResult? result = null;
        var thread = 0;

        // Keeps the thread the callback ran on for the comparison below; the request itself is
        // asynchronous.
        client.API("me?fields=id,name", GraphMethod.GET, r => (result, thread) = (r, Environment.CurrentManagedThreadId), new Dictionary<string, string>());

        // The tick is what delivers the answer. Without it the result would stay null until the
        // wait gave up.
        Assert.True(Eventually.Until(() => result != null, () => FrameLoop.Tick(0.016f)));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Null(result!.Error);
        Assert.Contains("\"Ada\"", result.RawResult);
        Assert.True(seen.TryDequeue(out var request));
        Assert.Equal("Bearer " + Token, request.Auth);
        Assert.Equal("/me?fields=id,name", request.Url);
    }

    [Theory]
    [InlineData(400, "{\"error\":{\"message\":\"Invalid token EAAB-secret-token-123\",\"code\":190}}", "Invalid token (hidden)")]
    [InlineData(500, "<html>oops</html>", "Graph answer is not JSON")]
    [InlineData(503, "{}", "Graph request answered HTTP 503")]
    public void GraphErrors_BecomeTheErrorText_WithoutTheToken(int status, string body, string expected)
    {
        // The three cases are tried from most to least specific: a Graph error message is used
        // with the token replaced, a body that is not JSON gets its own text, and valid JSON
        // without an error falls back to the HTTP status.
        using var server = new LoopbackServer(c => LoopbackServer.Answer(c, status, System.Text.Encoding.UTF8.GetBytes(body), "application/json"));
        using var client = NewClient(server.Address);
        IGraphResult? result = null;

        client.API("me", GraphMethod.GET, r => result = r, new Dictionary<string, string>());

        Assert.True(Eventually.Until(() => result != null, () => FrameLoop.Tick(0.016f)));
        Assert.Equal(expected, result!.Error);
        // The raw body is scrubbed as well as the error text.
        Assert.DoesNotContain(Token, result.RawResult);
    }

    // The token has a slash, a plus, a space and a non-ASCII letter: each has escapes of its own.
    [Theory]
    [InlineData("as written: tok/en+a b\u00fc.", "as written: (hidden).")]
    [InlineData("json: tok\\/en\\u002Ba b\\u00FC", "json: (hidden)")]
    [InlineData("json lower: tok/en\\u002ba b\\u00fc", "json lower: (hidden)")]
    [InlineData("url: tok%2Fen%2Ba+b%C3%BC&x=1", "url: (hidden)&x=1")]
    [InlineData("url lower: tok%2fen%2ba%20b%c3%bc", "url lower: (hidden)")]
    [InlineData("mixed: tok\\/en%2Ba+b\\u00fc", "mixed: (hidden)")]
    [InlineData("twice: tok/en+a b\u00fc tok%2Fen%2Ba+b%C3%BC", "twice: (hidden) (hidden)")]
    [InlineData("near miss: tok/en+a bx tok%2Fen", "near miss: tok/en+a bx tok%2Fen")]
    public void Scrubbing_HidesTheTokenInEveryEncodingAServiceMayEcho(string text, string expected) =>
        Assert.Equal(expected, SecretScrubber.Scrub(text, "tok/en+a b\u00fc"));

    [Fact]
    public void GraphErrorEchoingTheTokenEscaped_IsScrubbed()
    {
        // The slash and plus are there because JSON and URL encoding each write them differently.
        // The answer below holds one echo in each form, and a plain text search for the token
        // would find neither.
        const string token = "EAAB/secret+token";
        using var server = new LoopbackServer(c => LoopbackServer.Answer(c, 400,
            "{\"error\":{\"message\":\"Invalid EAAB\\/secret\\u002btoken; sent access_token=EAAB%2Fsecret%2Btoken\"}}"u8.ToArray(), "application/json"));
        using var client = new DesktopFacebookClient(new FacebookSettings { GraphAddress = server.Address, AccessToken = token, UserId = "7" });
        IGraphResult? result = null;

        client.API("me", GraphMethod.GET, r => result = r, new Dictionary<string, string>());

        Assert.True(Eventually.Until(() => result != null, () => FrameLoop.Tick(0.016f)));
        Assert.Equal("Invalid (hidden); sent access_token=(hidden)", result!.Error);
        Assert.DoesNotContain("secret", result.RawResult);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3e30f)]
    public void UnusablePurchaseAmounts_AreRefused_NamingTheParameter(float amount)
    {
        using var client = NewClient(new Uri("https://graph.example.com"));

        // This is the float overload. Decimal cannot hold NaN, infinity or -3e30, so the amount
        // has to be checked before it is converted, or an OverflowException would surface instead.
        Assert.Equal("amount", Assert.Throws<ArgumentException>(() => client.LogPurchase(amount, "USD", null)).ParamName);
        // The decimal overload needs its own range check: -1e13 fits the type easily and is still
        // refused.
        Assert.Equal("amount", Assert.Throws<ArgumentException>(() => client.LogPurchase(-1e13m, "USD", null)).ParamName);
        // A refused amount leaves no record behind.
        Assert.Empty(client.Purchases);
    }

    [Fact]
    public void GraphRequestThatCannotBeSent_StillAnswers_WithoutTheToken()
    {
        // A line break cannot travel in a header: the request fails before it is sent.
        const string broken = "EAAB-secret\r\nX-Other: 1";
        // No server is needed, since the request fails while its header is being built.
        using var client = new DesktopFacebookClient(new FacebookSettings { GraphAddress = new Uri("http://127.0.0.1:1/"), AccessToken = broken, UserId = "7" });
        IGraphResult? result = null;

        client.API("me", GraphMethod.GET, r => result = r, new Dictionary<string, string>());

        Assert.True(Eventually.Until(() => result != null, () => FrameLoop.Tick(0.016f)));
        // A failure before sending still reaches the callback through the frame loop, so a caller
        // is never left waiting.
        Assert.StartsWith("Graph request failed", result!.Error);
        // An exception text could quote the bad header value, so even the part before the line
        // break is looked for.
        Assert.DoesNotContain("EAAB-secret", result.Error);
    }

    [Theory]
    [InlineData("https://other.example/me", false)]
    [InlineData("http://127.0.0.1:1/me", false)]
    [InlineData("me:80/x", false)]
    [InlineData("../../outside", false)]
    [InlineData("me/friends?limit=5", true)]
    [InlineData("/v1/me", true)]
    [InlineData("//other.example/me", true)]
    public void GraphQueries_StayBelowTheServiceAddress(string query, bool allowed)
    {
        var graph = new Uri("https://graph.example.com/v20/");
        // Null means refused. Absolute addresses are refused, and "me:80/x" is one of them because
        // "me" reads as a scheme; "../../outside" would climb above /v20/.
        var address = DesktopFacebookClient.GraphRequestAddress(graph, query);
        Assert.Equal(allowed, address != null);
        if (address != null)
        {
            Assert.Equal("graph.example.com", address.Host);
            // Leading slashes do not restart at the host's root. "/v1/me" stays under /v20/, and
            // "//other.example/me", which ordinary URI resolution would take as a new host, keeps
            // the configured one.
            Assert.StartsWith("/v20/", address.AbsolutePath);
        }
    }

    [Fact]
    public void Login_SucceedsOnlyWithAConfiguredToken()
    {
        using var without = new DesktopFacebookClient(new FacebookSettings());
        ILoginResult? cancelled = null;
        // The callback has already run when this call returns, so no ticking is needed. Without a
        // token it still gets a result, whose AccessToken is null.
        without.LogInWithReadPermissions(["public_profile"], r => cancelled = r);
        Assert.Null(cancelled!.AccessToken);
        Assert.False(without.IsLoggedIn);

        using var with = NewClient(new Uri("https://graph.example.com"));
        ILoginResult? ok = null;
        with.LogInWithReadPermissions(["public_profile"], r => ok = r);
        Assert.True(with.IsLoggedIn);
        Assert.Equal("7", ok!.AccessToken!.UserId);
        Assert.DoesNotContain(Token, ok.RawResult);
        // ToString is checked on both the token and the settings because either may end up in a
        // log line or an error message.
        Assert.DoesNotContain(Token, ok.AccessToken.ToString());
        Assert.DoesNotContain(Token, new FacebookSettings { AccessToken = Token }.ToString());

        with.LogOut();
        Assert.False(with.IsLoggedIn);
    }

    [Fact]
    public void Purchases_AreRecorded_AndLoggedWithoutAmountOrParameters()
    {
        var log = new RecordingLogSink();
        Log.Sink = log;
        try
        {
            using var client = NewClient(new Uri("https://graph.example.com"));
            // The parameters hold personal data. The amount must be kept in Purchases but, like
            // the parameters, stay out of the single log line.
            client.LogPurchase(4.99m, "USD", new Dictionary<string, object> { ["player"] = "ada@example.com" });

            Assert.Equal(4.99m, Assert.Single(client.Purchases).Amount);
            var line = Assert.Single(log.Lines).Message;
            Assert.DoesNotContain("4.99", line);
            Assert.DoesNotContain("ada", line);
        }
        finally
        {
            // The sink is static, so it is taken out even when an assertion fails.
            Log.Sink = null!;
        }
    }

    /// <summary>
    /// A client with a configured token, which is what makes login succeed. Tests that need a
    /// special token or none build their own.
    /// </summary>
    private static DesktopFacebookClient NewClient(Uri graph) =>
        new(new FacebookSettings { GraphAddress = graph, AccessToken = Token, UserId = "7", Permissions = ["public_profile", "email"] });
}
