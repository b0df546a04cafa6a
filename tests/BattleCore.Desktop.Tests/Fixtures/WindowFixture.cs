using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace BattleCore.Desktop.Tests.Fixtures;

/// <summary>
/// One window for every window test, owned by one thread: the GL context belongs to the thread that made
/// it, while xunit may run each test on another. When no window can open, <see cref="SkipReason"/> says why.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Size = 200;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private DesktopBackend? _backend;

    public WindowFixture()
    {
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            var settings = new WindowSettings
            {
                Width = Size,
                Height = Size,
                Title = "window tests",
                Resizable = false,
                VSync = false,
            };
            if (!DesktopBackend.TryOpen(settings, out _backend, out var reason))
            {
                SkipReason = reason;
            }

            ready.Set();
            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }

            _backend?.Dispose();
        })
        {
            IsBackground = true,
            Name = "window tests",
        };
        _thread.Start();
        ready.Wait();
    }

    public string? SkipReason { get; private set; }

    public bool IsOpen => _backend is not null;

    /// <summary>Runs <paramref name="work"/> on the window's thread and hands back its result or exception.</summary>
    public T Run<T>(Func<DesktopBackend, T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = work(_backend!);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
