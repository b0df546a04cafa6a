using BattleCore.Engine.Mathematics;

namespace GameComponents.Physic2D;

/// <summary>A ray cast every physics frame from its entity's position.</summary>
public struct RayComponent
{
    /// <summary>Collision layer of the ray: it hits bodies of the layers this one collides with.</summary>
    public int Layer;

    /// <summary>Start point, taken from the entity's position every frame.</summary>
    public Float2 Source;

    /// <summary>Copied from the entity's rotation every frame; the physics does not read it.</summary>
    public float Rotation;

    /// <summary>Reach along <see cref="Dir"/>.</summary>
    public float Length;

    /// <summary>Used as stored, not normalised.</summary>
    public Float2 Dir;

    /// <summary>Set when the last physics frame's cast met a body.</summary>
    public bool Hit;
    /// <summary>Where the cast first met a body, along the ray from <see cref="Source"/>; valid while <see cref="Hit"/> is set.</summary>
    public Float2 HitPoint;

    /// <summary>The ray's far end, <see cref="Source"/> + <see cref="Dir"/> x <see cref="Length"/>.</summary>
    public readonly Float2 Target => Source + Dir * Length;
}
