namespace BattleCore.Engine.Mathematics;

/// <summary>Marsaglia's xorshift32 (13, 17, 5). Each draw returns the state before the step.</summary>
public struct XorShift32
{
    /// <summary>The generator's state; 0 is a fixed point, so a zero seed draws 0 for ever.</summary>
    public uint state;

    /// <summary>A generator starting at <paramref name="seed"/>; give it a seed other than 0.</summary>
    public XorShift32(uint seed) => state = seed;

    /// <summary>Steps the generator and returns the state it had before the step.</summary>
    public uint NextState()
    {
        var t = state;
        var s = state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        state = s;
        return t;
    }

    /// <summary>A value in 0 .. n-1: the high 32 bits of draw x n.</summary>
    public uint NextUInt(uint n) => (uint)(((ulong)NextState() * n) >> 32);

    /// <summary>A value in 0 .. n-1 for n at least 1.</summary>
    public int NextInt(int n) => (int)NextUInt((uint)n);

    /// <summary>A double in [0, 1) built from two draws.</summary>
    public double NextDouble()
    {
        ulong t1 = NextState();
        ulong t2 = NextState();
        var bits = 0x3FF0000000000000UL | ((t1 << 20) ^ t2);
        return BitConverter.UInt64BitsToDouble(bits) - 1.0;
    }
}
