using System.Collections.Concurrent;

namespace BattleCore.Desktop;

/// <summary>
/// GL objects held for one engine object, keyed weakly on it. When the engine object is gone the handle's
/// finaliser hands it back through <see cref="GpuOrphans"/>, and the window's thread, which owns the GL
/// context, deletes the GL objects at its next frame.
/// </summary>
internal abstract class GpuHandle
{
    private readonly GpuOrphans _orphans;
    private int _freed;

    protected GpuHandle(GpuOrphans orphans)
    {
        _orphans = orphans;
        orphans.Live++;
    }

    ~GpuHandle()
    {
        if (Volatile.Read(ref _freed) == 0)
        {
            _orphans.Queue.Enqueue(this);
        }
    }

    /// <summary>Deletes the GL objects once; window thread only.</summary>
    public void Free()
    {
        if (Interlocked.Exchange(ref _freed, 1) != 0)
        {
            return;
        }

        Delete();
        _orphans.Live--;
        GC.SuppressFinalize(this);
    }

    protected abstract void Delete();
}

/// <summary>Handles whose engine object was collected, waiting for the window's thread.</summary>
internal sealed class GpuOrphans
{
    public ConcurrentQueue<GpuHandle> Queue { get; } = new();

    /// <summary>Handles made and not yet freed; window thread only.</summary>
    public int Live { get; set; }

    /// <summary>Frees every handed-back handle; window thread only.</summary>
    public void FreeAll()
    {
        while (Queue.TryDequeue(out var handle))
        {
            handle.Free();
        }
    }
}
