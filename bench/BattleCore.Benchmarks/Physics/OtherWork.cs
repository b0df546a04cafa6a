namespace BattleCore.Benchmarks.Physics;

/// <summary>Another system's data, larger than the last-level cache, walked between physics frames to push them out of it.</summary>
public sealed class OtherWork
{
    private readonly long[] _data = new long[64 * 1024 * 1024 / sizeof(long)];

    public long Checksum { get; private set; }

    /// <summary>Reads and writes one value per cache line of the whole array.</summary>
    public void Walk()
    {
        var data = _data;
        var sum = 0L;
        for (var i = 0; i < data.Length; i += 8)
        {
            sum += data[i];
            data[i] = sum;
        }

        Checksum = sum;
    }
}
