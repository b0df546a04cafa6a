/*
 * Checks the desktop attribution client, which stores each tracked event in an outbox inside a
 * SQLite file and posts it to an HTTP endpoint in the background. A LoopbackServer plays the
 * endpoint, answering with success or failure as a test requires, and Eventually polls because
 * delivery happens off the test thread. Several tests open the same file again, through a second
 * client or an AttributionOutbox, to see what was really stored. Log.Sink is static, so the
 * constructor installs a recording sink and Dispose removes it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Attribution;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class DesktopAttributionClientTests : IDisposable
{
    private const string AppToken = "game00token1";

    private readonly TempFolder _temp = new();
    private readonly RecordingLogSink _log = new();
    private readonly SqliteDataFile _file;

    public DesktopAttributionClientTests()
    {
        // Each test gets its own folder and so its own data file; no event can leak from one test
        // to the next.
        _file = new SqliteDataFile(new PlayerPrefsSettings { DataFolder = _temp.Path });
        Log.Sink = _log;
    }

    public void Dispose()
    {
        Log.Sink = null!;
        _temp.Dispose();
    }

    [Fact]
    public void WithoutEndpoint_EventsWaitInTheFile_OneLogLineEach()
    {
        // With no endpoint nothing is sent. The client is closed before the outbox is reopened, so
        // the count below comes from the file and not from the client's memory.
        using (var client = Started(endpoint: null))
        {
            Track(client, "abc123", "def456");
            Assert.Equal(2, client.PendingEvents);
        }

        using var outbox = new AttributionOutbox(_file);
        Assert.Equal(2, outbox.Count);
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Information));
    }

    [Fact]
    public void Sender_DeliversEachEventOnce_OldestFirst_WithItsValues()
    {
        var received = new ConcurrentQueue<JsonElement>();
        using var server = new LoopbackServer(async c =>
        {
            received.Enqueue(await ReadJson(c));
            // A 204 with an empty body counts as delivered; the client needs no content in the
            // answer.
            await LoopbackServer.Answer(c, 204, []);
        });
        using var client = Started(server.Address);
        // Session parameters have to be set before the events are tracked for this test to find
        // them in the first payload.
        client.AddSessionCallbackParameter("ta_distinct_id", "d-1");
        var purchase = client.CreateEvent("tok001");
        purchase.SetRevenue(4.99, "USD");
        purchase.SetTransactionId("t-9");
        client.TrackEvent(purchase);
        Track(client, "tok002", "tok003");

        Assert.True(Eventually.Until(() => client.DeliveredEvents == 3));
        Assert.Equal(0, client.PendingEvents);
        var events = received.ToArray();
        Assert.Equal(["tok001", "tok002", "tok003"], events.Select(e => e.GetProperty("event_token").GetString()));
        // Distinct ids let a receiver recognise an event that is posted twice.
        Assert.Equal(3, events.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        Assert.Equal(4.99, events[0].GetProperty("revenue").GetDouble());
        Assert.Equal("USD", events[0].GetProperty("currency").GetString());
        Assert.Equal("t-9", events[0].GetProperty("transaction_id").GetString());
        Assert.Equal("d-1", events[0].GetProperty("session_params").GetProperty("ta_distinct_id").GetString());
        Assert.Equal(AppToken, events[0].GetProperty("app_token").GetString());
    }

    [Fact]
    public void Sender_KeepsEventsWhileTheServerFails_ThenDeliversThem()
    {
        var accepted = new ConcurrentQueue<string>();
        var failuresLeft = 3;
        using var server = new LoopbackServer(async c =>
        {
            var json = await ReadJson(c);
            // Decrement yields 2, 1 and 0 for the first three requests, which fail, and -1 for the
            // fourth, the first to be accepted. Interlocked is used because the server runs this
            // handler off the test thread.
            if (Interlocked.Decrement(ref failuresLeft) >= 0)
            {
                await LoopbackServer.Answer(c, 500, []);
                return;
            }

            accepted.Enqueue(json.GetProperty("id").GetString()!);
            await LoopbackServer.Answer(c, 200, []);
        });
        using var client = Started(server.Address);
        Track(client, "tok001", "tok002");

        Assert.True(Eventually.Until(() => client.DeliveredEvents == 2));
        // Three failures and two deliveries make five requests at least.
        Assert.True(server.RequestCount >= 5);
        Assert.Equal(2, accepted.Distinct().Count());
        // Together with the distinct count this shows that retries produced no duplicate among the
        // accepted events.
        Assert.Equal(2, accepted.Count);
    }

    [Fact]
    public void EventsSurviveAFailingServerAndARestart()
    {
        // Declared outside the server's scope so that a late handler can still release it while
        // the server shuts down.
        using var tried = new SemaphoreSlim(0);
        using (var failing = new LoopbackServer(async c =>
        {
            await LoopbackServer.Answer(c, 503, []);
            tried.Release();
        }))
        using (var first = Started(new Uri(failing.Address, "events")))
        {
            Track(first, "tok001", "tok002");
            // The sender must have tried, and failed, before the restart.
            Assert.True(tried.Wait(Eventually.Patience));
            // The semaphore only says that the server has answered. The client needs a moment more
            // to count the failure, so this is polled separately.
            Assert.True(Eventually.Until(() => first.FailedPosts >= 1));
            Assert.Equal(2, first.PendingEvents);
        }

        var received = new ConcurrentQueue<string>();
        using var server = new LoopbackServer(async c =>
        {
            received.Enqueue((await ReadJson(c)).GetProperty("event_token").GetString()!);
            await LoopbackServer.Answer(c, 200, []);
        });
        // Nothing is tracked on this client: whatever it delivers was left in the file by the
        // first one.
        using var second = Started(server.Address);

        Assert.True(Eventually.Until(() => second.DeliveredEvents == 2));
        Assert.Equal(["tok001", "tok002"], received);
        Assert.Equal(0, second.PendingEvents);
    }

    [Fact]
    public void OutboxPastItsLimit_DropsTheOldest_WithOneWarningEach_AndKeepsEveryNewerEventInTheFile()
    {
        using (var client = Started(endpoint: null, s => s with { MaxPendingEvents = 3 }))
        {
            // The limit is checked on each addition: the fourth event pushes out tok001 and the
            // fifth tok002, which gives two warnings of one event each.
            Track(client, "tok001", "tok002", "tok003", "tok004", "tok005");
            Assert.Equal(3, client.PendingEvents);
        }

        using var outbox = new AttributionOutbox(_file);
        var kept = new List<string>();
        // Oldest only reads, so each entry must be removed to reach the next; it returns null once
        // the outbox is empty.
        while (outbox.Oldest() is { } item)
        {
            kept.Add(JsonDocument.Parse(item.Payload).RootElement.GetProperty("event_token").GetString()!);
            outbox.Remove(item.Id);
        }

        Assert.Equal(["tok003", "tok004", "tok005"], kept);
        var warnings = _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, w => Assert.Contains("limit of 3 events: the 1 oldest were dropped", w));
    }

    [Fact]
    public void AfterSending_TheWriteAheadLogIsFoldedBack()
    {
        using var server = new LoopbackServer(c => LoopbackServer.Answer(c, 200, []));
        using var client = Started(server.Address);
        for (var i = 0; i < 200; i++)
        {
            // Zero-padded numbers keep the tokens the same length, from tok000 to tok199.
            client.TrackEvent(client.CreateEvent("tok" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.True(Eventually.Until(() => client.DeliveredEvents == 200));
        // SQLite keeps its write-ahead log beside the database under this suffix. The client is
        // still open here, so the log has to be folded back during use and not just on closing.
        var wal = _file.FilePath + "-wal";
        // Polled, since the last delivery may be counted before the log is emptied. Either a
        // missing or an empty log will do.
        Assert.True(Eventually.Until(() => !File.Exists(wal) || new FileInfo(wal).Length == 0), $"{wal} still holds {new FileInfo(wal).Length} bytes");
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1e300)]
    public void UnusableRevenue_IsRefusedAtTheEvent_AndNeverReachesTheOutbox(double revenue)
    {
        using var client = Started(endpoint: null);
        var purchase = client.CreateEvent("tok001");

        // The refusal comes at SetRevenue, in the caller's own code. JSON has no number for NaN or
        // infinity, so such a value could not be written to the payload later.
        var e = Assert.Throws<ArgumentException>(() => purchase.SetRevenue(revenue, "USD"));
        Assert.Equal("amount", e.ParamName);
        // The event stays usable after the refusal and is stored without any revenue field.
        client.TrackEvent(purchase);
        using var outbox = new AttributionOutbox(_file);
        using var stored = JsonDocument.Parse(outbox.Oldest()!.Value.Payload);
        Assert.False(stored.RootElement.TryGetProperty("revenue", out _));
    }

    /// <summary>
    /// Builds and starts a client on the shared file. The short backoff, 20 ms growing to at most
    /// 200 ms, keeps the retry tests quick. The optional change is applied before the client is
    /// built, so it can override any setting.
    /// </summary>
    private DesktopAttributionClient Started(Uri? endpoint, Func<AttributionSettings, AttributionSettings>? change = null)
    {
        var settings = new AttributionSettings { AppToken = AppToken, Endpoint = endpoint, InitialBackoff = TimeSpan.FromMilliseconds(20), MaxBackoff = TimeSpan.FromMilliseconds(200) };
        settings = change?.Invoke(settings) ?? settings;
        var client = new DesktopAttributionClient(settings, _file, () => "device");
        client.Start(client.CreateConfig(AppToken, AttributionEnvironment.Production, false));
        return client;
    }

    private static void Track(DesktopAttributionClient client, params string[] tokens)
    {
        foreach (var token in tokens)
        {
            client.TrackEvent(client.CreateEvent(token));
        }
    }

    private static async Task<JsonElement> ReadJson(HttpListenerContext c)
    {
        using var doc = await JsonDocument.ParseAsync(c.Request.InputStream);
        // Clone detaches the element from the document, which is disposed on return; without it a
        // later read would throw.
        return doc.RootElement.Clone();
    }
}
