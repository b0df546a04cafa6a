using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>One live particle, in its system's local units: position, velocity per second, age and life in seconds.</summary>
public struct Particle
{
    public Float2 position;
    public Float2 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
}
