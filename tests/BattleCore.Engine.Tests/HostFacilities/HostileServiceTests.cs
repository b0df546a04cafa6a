/*
 * Runs DesktopFacebookClient, HttpTextureDownloader and DesktopAttributionClient against a local
 * HostileServer, where a mode string, used as the request path, picks the misbehaviour. Graph
 * answers are awaited while ticking FrameLoop, whereas picture requests and attribution posts are
 * simply polled until they end. The log sink and the main-thread queue are global, so Dispose
 * resets both after each case. Further tests cover the wait between attribution tries, a log that
 * throws, and the memory used while endless bodies stream in.
 */
using System.Globalization;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Services.Web;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Attribution;
using BattleCore.Platform.Desktop.Facebook;
using BattleCore.Platform.Desktop.Preferences;
using BattleCore.Platform.Desktop.Web;

namespace BattleCore.Engine.Tests.HostFacilities;

/// <summary>
/// The three HTTP clients against a service that lies, floods, stalls and redirects: each request ends in
/// its own error within its timeout, the process lives, and memory stays flat.
/// </summary>
public sealed class HostileServiceTests : SceneTestBase, IDisposable
{
    // Generous for answers that end at once, short where only the timeout can end the request.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);
    /// <summary>
    /// The "slow" rows expect the text "0.3 s" in their errors, so this value and those strings
    /// must change together.
    /// </summary>
    private static readonly TimeSpan SlowTimeout = TimeSpan.FromSeconds(0.3);

    // What a loaded machine may add to a timeout before the request's end is seen here.
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(3);
    private readonly HostileServer _server = new(TestImages.Png(20, 10));
    private readonly TempFolder _temp = new();
    private readonly RecordingLogSink _log = new();

    public HostileServiceTests() => Log.Sink = _log;

    /// <summary>
    /// The class lists IDisposable again, so the interface call from xUnit lands on this hiding
    /// method and not on the base one; base.Dispose therefore has to be called from here.
    /// </summary>
    public new void Dispose()
    {
        Log.Sink = null!;
        _server.Dispose();
        _temp.Dispose();
        MainThreadCallbacks.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Only the start of each error is compared, so rows stop before a part that varies, such as a
    /// port. The size named for "lying-huge" could not have arrived within two seconds: it is the
    /// length the answer declares, refused up front. "endless" names no size and is stopped once
    /// the bytes read pass the limit.
    /// </summary>
    [Theory]
    [InlineData("endless", "Graph request failed: the answer is over the limit of 1048576 bytes")]
    [InlineData("lying-huge", "Graph request failed: the answer of 10000000000000 bytes is over the limit of 1048576 bytes")]
    [InlineData("lying-short", "Graph request failed: ")]
    [InlineData("slow", "Graph request failed: no answer within 0.3 s")]
    [InlineData("to-file", "Graph request failed: a redirect to a file: address, which is not http or https")]
    [InlineData("to-other-port", "Graph request failed: a redirect to http://127.0.0.1:")]
    [InlineData("loop", "Graph request failed: more than 5 redirects")]
    [InlineData("storm", "Graph request answered HTTP 429")]
    public void GraphRequest_EndsInItsError(string mode, string error)
    {
        using var client = new DesktopFacebookClient(new FacebookSettings { GraphAddress = _server.Address, GraphTimeout = TimeoutOf(mode) });
        IGraphResult? result = null;

        client.API(mode, GraphMethod.GET, r => result = r, new Dictionary<string, string>());

        // The callback is awaited while frames are ticked, because the answer is handed over on
        // the main thread. The wait is bounded by timeout plus slack: 0.3 + 3 = 3.3 s for "slow",
        // 2 + 3 = 5 s for the others.
        Assert.True(Eventually.Until(() => result != null, () => FrameLoop.Tick(0.016f), TimeoutOf(mode) + Slack));
        Assert.StartsWith(error, result!.Error);
        // A redirect to another port must be refused before anything is sent there, so the other
        // listener sees no request.
        Assert.Equal(0, _server.OtherPortHits);
    }

    /// <summary>
    /// Unlike the Graph client, the downloader follows "to-other-port": the request gets as far as
    /// the image check and ends as a data error, not a network error.
    /// </summary>
    [Theory]
    [InlineData("endless", "network", "the answer is over the limit of 4194304 bytes")]
    [InlineData("lying-huge", "network", "the answer of 10000000000000 bytes is over the limit")]
    [InlineData("lying-short", "network", "")]
    [InlineData("slow", "network", "no answer within 0.3 s")]
    [InlineData("to-file", "network", "a redirect to a file: address, which is not http or https")]
    [InlineData("to-other-port", "data", "the body is neither PNG nor JPEG")]
    [InlineData("loop", "network", "more than 5 redirects")]
    [InlineData("storm", "http", "HTTP 429")]
    public void PictureDownload_EndsInItsError(string mode, string kind, string error)
    {
        using var downloader = new HttpTextureDownloader(new TextureDownloadSettings { Timeout = TimeoutOf(mode) });
        using var request = downloader.Get(new Uri(_server.Address, mode)).Send();

        Assert.True(Eventually.Until(() => request.isDone, patience: TimeoutOf(mode) + Slack));
        // Folds the three flags into one word, so a mismatch shows which kind came instead;
        // "texture" stands for no error flag at all and matches no row.
        Assert.Equal(kind, request.isNetworkError ? "network" : request.isHttpError ? "http" : request.isDataError ? "data" : "texture");
        Assert.StartsWith(error, request.error);
        Assert.Null(request.texture);
    }

    [Fact]
    public void PictureDownload_FollowsAGoodRedirect()
    {
        using var downloader = new HttpTextureDownloader(new TextureDownloadSettings { Timeout = Timeout, MaxRedirects = 1 });
        using var request = downloader.Get(new Uri(_server.Address, "to-png")).Send();

        // "/to-png" is unknown to the server: a 404 proves the hop was made to the address it named.
        Assert.True(Eventually.Until(() => request.isDone, patience: Timeout + Slack));
        Assert.True(request.isHttpError);
    }

    [Theory]
    [InlineData("endless", "the answer is over the limit of 1048576 bytes")]
    [InlineData("lying-huge", "the answer of 10000000000000 bytes is over the limit of 1048576 bytes")]
    [InlineData("lying-short", "")]
    [InlineData("slow", "no answer within 0.3 s")]
    [InlineData("to-file", "a redirect to a file: address, which is not http or https")]
    [InlineData("to-other-port", "a redirect to http://127.0.0.1:")]
    [InlineData("loop", "more than 5 redirects")]
    [InlineData("storm", "HTTP 429")]
    public void AttributionPost_FailsInItsError_KeepsTheEvent_AndTheSenderGoesOn(string mode, string error)
    {
        // The 50 ms backoff ceiling brings the second try soon after the first, so the wait is
        // mostly the two timeouts: 2 x 0.3 s in the "slow" case, plus slack.
        using var client = Attribution(new Uri(_server.Address, mode), TimeSpan.FromMilliseconds(50), TimeoutOf(mode));
        client.TrackEvent(client.CreateEvent("tok001"));

        // Two failures: the first did not end the thread.
        Assert.True(Eventually.Until(() => client.FailedPosts >= 2, patience: (TimeoutOf(mode) * 2) + Slack));
        Assert.Equal(0, client.DeliveredEvents);
        // A failed post must neither lose the event nor queue it twice: after two failures there
        // is still exactly one pending.
        Assert.Equal(1, client.PendingEvents);
        Assert.Equal(0, _server.OtherPortHits);
        var warning = _log.Lines.First(l => l.Level == LogLevel.Warning).Message;
        Assert.StartsWith("Attribution post failed (" + error, warning);
        Assert.Contains("the event is kept", warning);
    }

    [Fact]
    public void ALogThatThrows_DoesNotEndTheSender()
    {
        // Replaces the recorder from the constructor. Each failed post logs a warning, which
        // throws here; as the count moves before the line is written, a count of 3 means the
        // sender has already outlived two throws.
        Log.Sink = new ThrowingSink();
        using var client = Attribution(new Uri(_server.Address, "storm"), TimeSpan.FromMilliseconds(20));
        client.TrackEvent(client.CreateEvent("tok001"));

        Assert.True(Eventually.Until(() => client.FailedPosts >= 3));
        Assert.Equal(1, client.PendingEvents);
    }

    /// <summary>
    /// The wait is the smaller of what the server asks and the ceiling: "3600" under 300 ms gives
    /// 0.3 s, while "1" under 5000 ms stays 1 s. A date in the past gives 0 s, not a negative wait.
    /// "soon" cannot be read, so the initial backoff of 20 ms stands, printed as 0.02 s.
    /// </summary>
    [Theory]
    [InlineData("1", 5000, "next try in 1 s")]
    [InlineData("3600", 300, "next try in 0.3 s")]
    [InlineData("+3600", 2000, "next try in 2 s")]
    [InlineData("-3600", 2000, "next try in 0 s")]
    [InlineData("soon", 2000, "next try in 0.02 s")]
    public void RetryAfter_IsHonoured_UpToTheBackoffCeiling(string retryAfter, int maxBackoffMs, string line)
    {
        // "+/-N": an HTTP date N seconds from now; anything unreadable leaves the backoff as it was.
        _server.RetryAfter = retryAfter[0] is '+' or '-'
            ? DateTimeOffset.UtcNow.AddSeconds(int.Parse(retryAfter, CultureInfo.InvariantCulture)).ToString("R", CultureInfo.InvariantCulture)
            : retryAfter;
        // The header is set before this client exists, because the first retry line is the one
        // checked and the first answer must already carry it.
        using var client = Attribution(new Uri(_server.Address, "storm"), TimeSpan.FromMilliseconds(maxBackoffMs));
        client.TrackEvent(client.CreateEvent("tok001"));

        // The count moves before the line is written; wait for the line itself.
        Assert.True(Eventually.Until(() => _log.Lines.Any(l => l.Message.Contains("next try in", StringComparison.Ordinal))));
        // The first retry line: other warnings (a slow disposal of an earlier client) may come before it.
        Assert.EndsWith(line, _log.Lines.First(l => l.Level == LogLevel.Warning && l.Message.Contains("next try in", StringComparison.Ordinal)).Message);
    }

    [Fact]
    public void EndlessBodies_LeaveMemoryFlat_WhileMoreThan100MBAreOffered()
    {
        // Five seconds leave room for the size limits, rather than the timeout, to end these
        // requests.
        using var downloader = new HttpTextureDownloader(new TextureDownloadSettings { Timeout = TimeSpan.FromSeconds(5) });
        using var graph = new DesktopFacebookClient(new FacebookSettings { GraphAddress = _server.Address, GraphTimeout = TimeSpan.FromSeconds(5) });
        using var attribution = Attribution(new Uri(_server.Address, "endless"), TimeSpan.FromMilliseconds(1));
        attribution.TrackEvent(attribution.CreateEvent("tok001"));
        // Taken after the clients are built and after a full collection, so growth counts only
        // what the requests add.
        var baseline = GC.GetTotalMemory(forceFullCollection: true);
        var peak = baseline;
        // Does not force a collection: garbage that has piled up must count towards the peak.
        void Sample() => peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));

        // Each round reads up to the 4 MiB picture limit and the 1 MiB Graph limit, so 30 rounds
        // draw about 150 MiB even without the attribution posts that keep failing alongside.
        for (var i = 0; i < 30; i++)
        {
            using var picture = downloader.Get(new Uri(_server.Address, "endless")).Send();
            IGraphResult? answer = null;
            graph.API("endless", GraphMethod.GET, r => answer = r, new Dictionary<string, string>());
            // Each poll ticks a frame, which lets the Graph answer through, and samples the heap
            // while bodies are still arriving.
            Assert.True(Eventually.Until(() => picture.isDone && answer != null, () =>
            {
                FrameLoop.Tick(0.016f);
                Sample();
            }));
            Assert.True(picture.isNetworkError);
            Assert.NotNull(answer!.Error);
        }

        Sample();
        var growthMb = (peak - baseline) / (1024.0 * 1024.0);
        var offeredMb = _server.BytesWritten / (1024.0 * 1024.0);
        var retainedMb = (GC.GetTotalMemory(forceFullCollection: true) - baseline) / (1024.0 * 1024.0);
        Console.WriteLine($"hostile endless bodies: offered {offeredMb:0} MB, managed heap peak growth {growthMb:0.0} MB, retained {retainedMb:0.0} MB, attribution failures {attribution.FailedPosts}");
        // Guards the test itself: a flat heap would prove nothing if the server had sent little.
        Assert.True(offeredMb >= 100, $"only {offeredMb:0} MB were offered");
        Assert.True(growthMb < 64, $"the managed heap grew by {growthMb:0.0} MB");
        Assert.Equal(0, attribution.DeliveredEvents);
    }

    private static TimeSpan TimeoutOf(string mode) => mode == "slow" ? SlowTimeout : Timeout;

    /// <summary>
    /// Builds a client on a data file in the temp folder and starts it, so the caller can track
    /// events at once. Clients made within one test share that folder.
    /// </summary>
    private DesktopAttributionClient Attribution(Uri endpoint, TimeSpan maxBackoff, TimeSpan? timeout = null)
    {
        // The initial backoff is 20 ms or the ceiling, whichever is smaller, so it never exceeds
        // the ceiling: 50 ms gives 20 ms, 1 ms gives 1 ms.
        var settings = new AttributionSettings
        {
            AppToken = "game00token1",
            Endpoint = endpoint,
            RequestTimeout = timeout ?? Timeout,
            InitialBackoff = TimeSpan.FromMilliseconds(20) < maxBackoff ? TimeSpan.FromMilliseconds(20) : maxBackoff,
            MaxBackoff = maxBackoff,
        };
        var client = new DesktopAttributionClient(settings, new SqliteDataFile(new PlayerPrefsSettings { DataFolder = _temp.Path }), () => "device");
        client.Start(client.CreateConfig("game00token1", AttributionEnvironment.Production, false));
        return client;
    }

    /// <summary>
    /// Throws on warnings alone, so the failure strikes where a failed post is reported and other
    /// lines pass silently.
    /// </summary>
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
            {
                throw new IOException("the log's disk is full");
            }
        }
    }
}
