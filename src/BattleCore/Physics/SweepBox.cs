namespace GameSystems.Physic2D;

/// <summary>A body's box as one sweep reads it: its extent along the sweep axis, then along the other axis.</summary>
internal readonly struct SweepBox
{
    public readonly float Lo;
    public readonly float Hi;
    public readonly float OtherLo;
    public readonly float OtherHi;

    public SweepBox(float lo, float hi, float otherLo, float otherHi)
    {
        Lo = lo;
        Hi = hi;
        OtherLo = otherLo;
        OtherHi = otherHi;
    }
}
