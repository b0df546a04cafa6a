namespace BattleCore.Engine.Graphics;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on either side.</summary>
public struct CurveKey : IEquatable<CurveKey>
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key from the left, value per unit of time; infinite holds the previous key's value up to this one.</summary>
    public float inTangent;
    /// <summary>Slope leaving the key to the right, value per unit of time; infinite holds this key's value up to the next.</summary>
    public float outTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(CurveKey other) =>
        time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is CurveKey other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public static bool operator ==(CurveKey a, CurveKey b) => a.Equals(b);

    public static bool operator !=(CurveKey a, CurveKey b) => !a.Equals(b);
}
