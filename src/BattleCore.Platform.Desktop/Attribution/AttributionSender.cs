using System.Text;
using BattleCore.Engine.Services.Preferences;

namespace BattleCore.Engine.Services.Attribution;

/// <summary>
/// Posts the outbox to the endpoint on a background thread, one event per post as JSON, oldest first.
/// An event leaves the outbox only after a 2xx answer; a failure waits with doubling backoff and tries
/// the same event again, so a fault or a restart loses nothing.
/// </summary>
internal sealed class AttributionSender : IDisposable
{
    private readonly AttributionSettings _settings;
    private readonly AttributionOutbox _outbox;
    private readonly HttpClient _http;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    private int _delivered;

    public AttributionSender(AttributionSettings settings, SqliteDataFile file)
    {
        _settings = settings;
        _outbox = new AttributionOutbox(file);
        _http = new HttpClient { Timeout = settings.RequestTimeout };
        _thread = new Thread(Run) { IsBackground = true, Name = "Attribution sender" };
        _thread.Start();
    }

    /// <summary>Events posted and removed so far.</summary>
    public int Delivered => Volatile.Read(ref _delivered);

    /// <summary>Wakes the sender after an event was added.</summary>
    public void Notify() => _wake.Set();

    public void Dispose()
    {
        _stop.Cancel();
        _wake.Set();
        // A post in flight is cancelled; the event it carried stays in the outbox.
        if (!_thread.Join(TimeSpan.FromSeconds(10)))
        {
            Log.Warning("Attribution sender did not stop within 10 s.");
            return;
        }

        _outbox.Dispose();
        _http.Dispose();
        _wake.Dispose();
    }

    private void Run()
    {
        var backoff = _settings.InitialBackoff;
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            (long Id, string Payload)? next;
            try
            {
                next = _outbox.Oldest();
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                Log.Warning($"Attribution outbox cannot be read: {e.Message}");
                Wait(ref backoff);
                continue;
            }

            if (next is not { } item)
            {
                WaitHandle.WaitAny([_wake, stop.WaitHandle]);
                continue;
            }

            if (Post(item.Payload, stop))
            {
                try
                {
                    _outbox.Remove(item.Id);
                    Interlocked.Increment(ref _delivered);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
                {
                    // Stays in the outbox and goes again: the endpoint sees its id twice and can drop it.
                    Log.Warning($"Attribution outbox cannot remove a sent event: {e.Message}");
                }

                backoff = _settings.InitialBackoff;
            }
            else
            {
                Wait(ref backoff);
            }
        }
    }

    private bool Post(string payload, CancellationToken stop)
    {
        try
        {
            using var content = new StringContent(payload, Encoding.UTF8, "application/json");
            using var response = _http.PostAsync(_settings.Endpoint, content, stop).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    private void Wait(ref TimeSpan backoff)
    {
        _stop.Token.WaitHandle.WaitOne(backoff);
        var doubled = backoff * 2;
        backoff = doubled > _settings.MaxBackoff ? _settings.MaxBackoff : doubled;
    }
}
