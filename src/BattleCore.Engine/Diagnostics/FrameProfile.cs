namespace BattleCore.Engine.Diagnostics;

/// <summary>
/// The last <see cref="Capacity"/> frames' times, split into lanes (the parts of a frame, in the order they
/// stack), with the bytes each frame allocated and whether a garbage collection ran in it. A ring made
/// once; recording and reading allocate nothing. Main thread only.
/// </summary>
public sealed class FrameProfile
{
    private readonly float[] _ms;
    private readonly long[] _bytes;
    private readonly bool[] _collected;
    private int _next;
    private int _lastCollections = -1;

    /// <summary>A ring of <paramref name="capacity"/> frames of <paramref name="lanes"/> lanes each; throws when either is below 1.</summary>
    public FrameProfile(int lanes, int capacity = 240)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lanes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Lanes = lanes;
        Capacity = capacity;
        _ms = new float[lanes * capacity];
        _bytes = new long[capacity];
        _collected = new bool[capacity];
    }

    /// <summary>Lanes each frame is split into.</summary>
    public int Lanes { get; }

    /// <summary>Frames the ring keeps; older ones are overwritten.</summary>
    public int Capacity { get; }

    /// <summary>Frames recorded and still kept, at most <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Records one frame: milliseconds per lane (negative ones count as 0; missing lanes as 0), the bytes it
    /// allocated, and the process's collection count after it, which marks the frame when it grew.
    /// </summary>
    public void Record(ReadOnlySpan<float> laneMs, long bytes, int collections)
    {
        var row = _ms.AsSpan(_next * Lanes, Lanes);
        for (var lane = 0; lane < Lanes; lane++)
        {
            var ms = lane < laneMs.Length ? laneMs[lane] : 0f;
            row[lane] = ms > 0f ? ms : 0f;
        }

        _bytes[_next] = Math.Max(0, bytes);
        _collected[_next] = _lastCollections >= 0 && collections > _lastCollections;
        _lastCollections = collections;
        _next = (_next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
    }

    /// <summary>Milliseconds of <paramref name="lane"/> in frame <paramref name="frame"/>, 0 the oldest kept, Count - 1 the latest.</summary>
    public float Ms(int frame, int lane) => _ms[(Slot(frame) * Lanes) + lane];

    /// <summary>The sum of every lane of a frame.</summary>
    public float Total(int frame)
    {
        var row = _ms.AsSpan(Slot(frame) * Lanes, Lanes);
        var sum = 0f;
        foreach (var ms in row)
        {
            sum += ms;
        }

        return sum;
    }

    /// <summary>Bytes allocated in frame <paramref name="frame"/>, 0 the oldest kept.</summary>
    public long Bytes(int frame) => _bytes[Slot(frame)];

    /// <summary>Whether a garbage collection ran in frame <paramref name="frame"/>, 0 the oldest kept.</summary>
    public bool Collected(int frame) => _collected[Slot(frame)];

    private int Slot(int frame)
    {
        if ((uint)frame >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"The profile keeps {Count} frames.");
        }

        return (_next - Count + frame + Capacity) % Capacity;
    }
}
