using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameSystems;

namespace GameComponents.Physic2D;

/// <summary>Motion state of a body.</summary>
public struct RigBodyComponent : IResetHook<RigBodyComponent>
{
    /// <summary>World units per second, integrated every physics frame.</summary>
    public Float2 Velocity;
    private float _mass;

    /// <summary>Last direction given to <see cref="TryMove"/> or <see cref="TryMoveNoSqrt"/>.</summary>
    public Float2 Direction;

    /// <summary>Extra velocity fed by contact resolution and faded by integration.</summary>
    public Float2 Inertia;

    /// <summary>Extra velocity set by game logic for knock-backs, faded by integration.</summary>
    public Float2 Impulse;

    /// <summary>Rank deciding which body of a contact yields; kept by the reset hook.</summary>
    public int CollisionLevel;

    /// <summary>1 / mass, or 0 (static) when the mass is within MathHelper.EPSILON of 0.</summary>
    public float InvMass { readonly get; private set; }

    /// <summary>Also sets <see cref="InvMass"/>; a mass within MathHelper.EPSILON of 0 makes the body static. The reset hook sets 1.</summary>
    public float Mass
    {
        readonly get => _mass;
        set
        {
            _mass = value;
            InvMass = MathF.Abs(value) <= MathHelper.EPSILON ? 0f : 1f / value;
        }
    }

    /// <summary>Velocity = direction x speed.</summary>
    public void TryMoveNoSqrt(Float2 direction, float speed)
    {
        Velocity = direction * speed;
        Direction = direction;
    }

    /// <summary>Velocity = direction x speed x |direction|: the length multiplies, it does not normalise.</summary>
    public void TryMove(Float2 direction, float speed)
    {
        var length = MathF.Sqrt(direction.x * direction.x + direction.y * direction.y);
        Velocity = direction * speed * length;
        Direction = direction;
    }

    /// <summary>Clears the motion and sets the mass to 1 for a reused slot; <see cref="CollisionLevel"/> is kept.</summary>
    public void Reset(ref RigBodyComponent c)
    {
        c.Velocity = default;
        c.Mass = 1f;
        c.Inertia = default;
        c.Direction = default;
        c.Impulse = default;
    }
}
