using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>One overlay segment in world space.</summary>
public readonly struct DebugLine
{
    public DebugLine(Float3 start, Float3 end, Color color)
    {
        this.start = start;
        this.end = end;
        this.color = color;
    }

    /// <summary>One end, in world units.</summary>
    public Float3 start { get; }

    /// <summary>The other end, in world units.</summary>
    public Float3 end { get; }

    public Color color { get; }
}
