using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Preferences;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class DesktopAttributionClientTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly RecordingLogSink _log = new();
    private readonly SqliteDataFile _file;

    public DesktopAttributionClientTests()
    {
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
            await LoopbackServer.Answer(c, 204, []);
        });
        using var client = Started(server.Address);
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
        Assert.Equal(3, events.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        Assert.Equal(4.99, events[0].GetProperty("revenue").GetDouble());
        Assert.Equal("USD", events[0].GetProperty("currency").GetString());
        Assert.Equal("t-9", events[0].GetProperty("transaction_id").GetString());
        Assert.Equal("d-1", events[0].GetProperty("session_params").GetProperty("ta_distinct_id").GetString());
        Assert.Equal("battlecore00", events[0].GetProperty("app_token").GetString());
    }

    [Fact]
    public void Sender_KeepsEventsWhileTheServerFails_ThenDeliversThem()
    {
        var accepted = new ConcurrentQueue<string>();
        var failuresLeft = 3;
        using var server = new LoopbackServer(async c =>
        {
            var json = await ReadJson(c);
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
        Assert.True(server.RequestCount >= 5);
        Assert.Equal(2, accepted.Distinct().Count());
        Assert.Equal(2, accepted.Count);
    }

    [Fact]
    public void EventsSurviveADownServerAndARestart()
    {
        var downEndpoint = new Uri($"http://127.0.0.1:{LoopbackServer.FreePort()}/events");
        using (var first = Started(downEndpoint))
        {
            Track(first, "tok001", "tok002");
            Thread.Sleep(100);
            Assert.Equal(2, first.PendingEvents);
        }

        var received = new ConcurrentQueue<string>();
        using var server = new LoopbackServer(async c =>
        {
            received.Enqueue((await ReadJson(c)).GetProperty("event_token").GetString()!);
            await LoopbackServer.Answer(c, 200, []);
        });
        using var second = Started(server.Address);

        Assert.True(Eventually.Until(() => second.DeliveredEvents == 2));
        Assert.Equal(["tok001", "tok002"], received);
        Assert.Equal(0, second.PendingEvents);
    }

    private DesktopAttributionClient Started(Uri? endpoint)
    {
        var settings = new AttributionSettings { Endpoint = endpoint, InitialBackoff = TimeSpan.FromMilliseconds(20), MaxBackoff = TimeSpan.FromMilliseconds(200) };
        var client = new DesktopAttributionClient(settings, _file, () => "device");
        client.Start(client.CreateConfig(settings.AppToken, AttributionEnvironment.Production, false));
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
        return doc.RootElement.Clone();
    }
}
