using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>One live particle, in its system's local units: position, velocity per second, age and life in seconds.</summary>
public struct Particle
{
    /// <summary>Local to the system's node, in units (pixels under a canvas).</summary>
    public Float2 position;
    /// <summary>Units per second.</summary>
    public Float2 velocity;
    /// <summary>Seconds since the particle was emitted; it dies when this reaches <see cref="lifetime"/>.</summary>
    public float age;
    /// <summary>Seconds the particle lives.</summary>
    public float lifetime;
    /// <summary>Side of the particle's square, in units.</summary>
    public float size;
    public Color color;
}
