using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Services.Web;

/// <summary>
/// One texture download. <see cref="Send"/> starts it off the main thread; yield the result from a routine
/// to resume once it has finished. Exactly one of the three error flags is set when it failed, none when
/// <see cref="texture"/> holds the decoded image. The flags are written once, before <see cref="isDone"/>.
/// </summary>
public sealed class TextureDownload : IRoutineWait, IDisposable
{
    private readonly Func<TextureDownload, CancellationToken, Task> _run;
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private int _sent;

    /// <summary>A request to <paramref name="address"/> that <paramref name="run"/> carries out and ends with one Succeed or Fail call; made by a platform's downloader.</summary>
    public TextureDownload(Uri address, Func<TextureDownload, CancellationToken, Task> run)
    {
        this.address = address ?? throw new ArgumentNullException(nameof(address));
        _run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public Uri address { get; }

    /// <summary>Set once the request ended, in success or failure; the result fields are final by then.</summary>
    public bool isDone => _done;

    /// <summary>No answer: unreachable, timed out, cancelled, or a body over the size limit.</summary>
    public bool isNetworkError { get; private set; }

    /// <summary>An answer whose status is not 2xx.</summary>
    public bool isHttpError { get; private set; }

    /// <summary>A 2xx body that is not a PNG or JPEG image within the limits.</summary>
    public bool isDataError { get; private set; }

    /// <summary>True when any error flag is set.</summary>
    public bool failed => isNetworkError || isHttpError || isDataError;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int responseCode { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The decoded image once done without error.</summary>
    public Texture2D? texture { get; private set; }

    bool IRoutineWait.keepWaiting => !_done;

    /// <summary>Starts the download once and returns this request, to be yielded from a routine.</summary>
    public TextureDownload Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) == 0)
        {
            // Run entirely on the thread pool: the caller's thread only starts it.
            _ = Task.Run(() => _run(this, _cancel.Token));
        }

        return this;
    }

    /// <summary>Cancels the download if it still runs; the request is finished either way.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            _cancel.Cancel();
        }
    }

    // The downloader's side: one of these ends the request.
    /// <summary>Ends the request with the decoded image; for the downloader, which calls one end once.</summary>
    public void Succeed(int status, Texture2D result)
    {
        responseCode = status;
        texture = result;
        _done = true;
    }

    /// <summary>Ends the request without an answer (<see cref="isNetworkError"/>); for the downloader.</summary>
    public void FailNetwork(string message)
    {
        isNetworkError = true;
        error = message;
        _done = true;
    }

    /// <summary>Ends the request with a status that is not 2xx (<see cref="isHttpError"/>); for the downloader.</summary>
    public void FailHttp(int status, string message)
    {
        responseCode = status;
        isHttpError = true;
        error = message;
        _done = true;
    }

    /// <summary>Ends the request with a body that is no usable image (<see cref="isDataError"/>); for the downloader.</summary>
    public void FailData(int status, string message)
    {
        responseCode = status;
        isDataError = true;
        error = message;
        _done = true;
    }
}
