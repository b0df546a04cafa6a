using BattleCore.Engine.Mathematics;

namespace GameComponents.Physic2D;

/// <summary>A ray cast every physics frame from its entity's position.</summary>
public struct RayComponent
{
    public int Layer;

    /// <summary>Start point, taken from the entity's position every frame.</summary>
    public Float2 Source;

    /// <summary>Copied from the entity's rotation every frame; the physics does not read it.</summary>
    public float Rotation;

    /// <summary>Reach along <see cref="Dir"/>.</summary>
    public float Length;

    /// <summary>Used as stored, not normalised.</summary>
    public Float2 Dir;

    public bool Hit;
    public Float2 HitPoint;

    public readonly Float2 Target => Source + Dir * Length;
}
