using System.Globalization;
using System.Text;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Platform.Desktop.Http;

namespace BattleCore.Platform.Desktop.Attribution;

/// <summary>
/// Posts the outbox to the endpoint on a background thread, one event per post as JSON, oldest first.
/// An event leaves the outbox only after a 2xx answer whose body fits the limit; a failure waits (the
/// answer's Retry-After, else a doubling backoff, both capped) and tries the same event again, so a fault
/// or a restart loses nothing. Nothing thrown on the thread escapes it: each failure is one log line.
/// </summary>
internal sealed class AttributionSender : IDisposable
{
    private readonly AttributionSettings _settings;
    private readonly Uri _endpoint;
    private readonly AttributionOutbox _outbox;
    private readonly HttpClient _http;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    private int _delivered;
    private int _failed;

    public AttributionSender(AttributionSettings settings, Uri endpoint, AttributionOutbox outbox)
    {
        _settings = settings;
        _endpoint = endpoint;
        _outbox = outbox;
        _http = BoundedHttp.NewClient();
        _thread = new Thread(Run) { IsBackground = true, Name = "Attribution sender" };
        _thread.Start();
    }

    /// <summary>Events posted and removed so far.</summary>
    public int Delivered => Volatile.Read(ref _delivered);

    /// <summary>Posts that failed so far (each kept its event for the next try).</summary>
    public int Failed => Volatile.Read(ref _failed);

    /// <summary>Wakes the sender after an event was added.</summary>
    public void Notify() => _wake.Set();

    /// <summary>Stops the thread; a post in flight is cancelled and its event stays in the outbox.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _wake.Set();
        if (!_thread.Join(TimeSpan.FromSeconds(10)))
        {
            Log.Warning("Attribution sender did not stop within 10 s.");
            return;
        }

        _http.Dispose();
        _wake.Dispose();
    }

    private void Run()
    {
        var backoff = _settings.InitialBackoff;
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                Step(ref backoff, stop);
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                // Only a failure to report a failure lands here (a log sink that throws, say): wait and go on.
                stop.WaitHandle.WaitOne(_settings.MaxBackoff);
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    // One event's try, or one wait for work.
    private void Step(ref TimeSpan backoff, CancellationToken stop)
    {
        TimeSpan? retryAfter = null;
        string? problem;
        try
        {
            if (_outbox.Oldest() is not { } item)
            {
                WaitHandle.WaitAny([_wake, stop.WaitHandle]);
                return;
            }

            problem = Post(item.Payload, stop, out retryAfter);
            if (problem == null)
            {
                // Stays in the outbox if this throws, and goes again: the endpoint sees its id twice and can drop it.
                _outbox.Remove(item.Id);
                var delivered = Interlocked.Increment(ref _delivered);
                backoff = _settings.InitialBackoff;
                // A long run of sends would otherwise leave the log holding every one of them.
                if (delivered % 100 == 0 || _outbox.Count == 0)
                {
                    _outbox.Checkpoint();
                }

                return;
            }
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            problem = e is HttpAnswerException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }

        if (!stop.IsCancellationRequested)
        {
            Fail(problem, ref backoff, retryAfter);
        }
    }

    /// <summary>Null when the endpoint took the event, else what went wrong.</summary>
    private string? Post(string payload, CancellationToken stop, out TimeSpan? retryAfter)
    {
        retryAfter = null;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(_settings.RequestTimeout);
        try
        {
            using var response = BoundedHttp.SendAsync(_http, _endpoint, address => new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new StringContent(payload, Encoding.UTF8, "application/json"),
            }, _settings.MaxRedirects, _endpoint, deadline.Token).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                retryAfter = BoundedHttp.RetryAfter(response, DateTimeOffset.UtcNow);
                return "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
            }

            BoundedHttp.DrainAsync(response.Content, _settings.MaxResponseBytes, deadline.Token).GetAwaiter().GetResult();
            return null;
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return $"no answer within {_settings.RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s";
        }
    }

    private void Fail(string problem, ref TimeSpan backoff, TimeSpan? retryAfter)
    {
        Interlocked.Increment(ref _failed);
        var wait = Backoff.Wait(backoff, retryAfter, _settings.MaxBackoff);
        Log.Warning($"Attribution post failed ({problem}); the event is kept, next try in {wait.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        _stop.Token.WaitHandle.WaitOne(wait);
        backoff = Backoff.Next(backoff, _settings.MaxBackoff);
    }
}
