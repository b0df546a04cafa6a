using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // How many pairs ahead the bodies' components are fetched into cache.
    private const int PrefetchDistance = 16;

    // One contact record serves every pair of every frame; each shape test resets it first.
    private CollisionHelper.ContactInfo contact;

    /// <summary>
    /// Tests every candidate pair, reports hits to the collision layers and pushes non-trigger hits apart.
    /// Listeners run synchronously before the push and may change the contact record.
    /// </summary>
    public void ResloveCollisions(EntityWorld world)
    {
        GameCollision.DecreEvent();
        var dt = GameStatus.DeltaTime;
        var pairs = bpChunks.Pairs;
        var count = pairs.Count;

        // Component tables read once, and again only after a listener ran: until then nothing else runs, so no
        // component can have been added or removed and every place found stays where it is.
        var tables = new ContactTables(transPool, colliderPool, rigbodyPool);
        var runs = GameCollision.ListenerRuns;
        var index = 0;
        foreach (ref readonly var pair in pairs)
        {
            // Pairs come in chunk order, their bodies scattered in storage: fetch a later pair's bodies early.
            if (index + PrefetchDistance < count)
            {
                ref readonly var ahead = ref pairs[index + PrefetchDistance];
                tables.Prefetch(ahead.EntityA);
                tables.Prefetch(ahead.EntityB);
            }

            index++;
            var a = pair.EntityA;
            var b = pair.EntityB;
            var colliderSlotA = ContactTables.SlotOf(tables.ColliderSlots, a);
            var colliderSlotB = ContactTables.SlotOf(tables.ColliderSlots, b);
            var transformSlotA = ContactTables.SlotOf(tables.TransformSlots, a);
            var transformSlotB = ContactTables.SlotOf(tables.TransformSlots, b);
            if (colliderSlotA == 0 || colliderSlotB == 0 || transformSlotA == 0 || transformSlotB == 0)
            {
                continue;
            }

            ref readonly var colliderA = ref tables.Colliders[colliderSlotA];
            ref readonly var colliderB = ref tables.Colliders[colliderSlotB];
            TestShapes(a, colliderA, tables.Transforms[transformSlotA], b, colliderB, tables.Transforms[transformSlotB], ref contact);
            if (!contact.Hit)
            {
                continue;
            }

            // Read before the listeners run: they may remove the colliders.
            var layerA = colliderA.Layer;
            var layerB = colliderB.Layer;
            GameCollision.HandleEvent(a, b, layerA, layerB, ref contact);
            var listened = GameCollision.ListenerRuns != runs;
            if (listened)
            {
                runs = GameCollision.ListenerRuns;
                tables = new ContactTables(transPool, colliderPool, rigbodyPool);
            }

            if (GameCollision.CheckTrigger(layerA, layerB))
            {
                continue;
            }

            if (listened)
            {
                Respond(a, b, dt);
                continue;
            }

            var bodySlotA = ContactTables.SlotOf(tables.BodySlots, a);
            var bodySlotB = ContactTables.SlotOf(tables.BodySlots, b);
            if (bodySlotA != 0 && bodySlotB != 0)
            {
                Respond(ref tables.Bodies[bodySlotA], ref tables.Bodies[bodySlotB], ref tables.Transforms[transformSlotA], ref tables.Transforms[transformSlotB], dt);
            }
        }

        GameCollision.HandleExitEvent();
    }

    private static void CircleRect(
        in ColliderComponent circle, in TransformComponent tc, in ColliderComponent rect, in TransformComponent tr, ref CollisionHelper.ContactInfo info)
    {
        if (HasOffset(rect))
        {
            CollisionHelper.OnCircleRectCollisionOffset(circle, tc, rect, tr, ref info);
        }
        else
        {
            CollisionHelper.OnCircleRectCollision(circle, tc, rect, tr, ref info);
        }
    }

    private static void TestShapes(
        int a, in ColliderComponent ca, in TransformComponent ta, int b, in ColliderComponent cb, in TransformComponent tb, ref CollisionHelper.ContactInfo info)
    {
        switch (ca.ColliderType)
        {
            case ColliderType.Circle when cb.ColliderType == ColliderType.Circle:
                CollisionHelper.OnCircleCircleCollision(ca, ta, cb, tb, ref info);
                break;
            case ColliderType.Circle when cb.ColliderType == ColliderType.Rect:
                CircleRect(ca, ta, cb, tb, ref info);
                break;
            case ColliderType.Rect when cb.ColliderType == ColliderType.Circle:
                CircleRect(cb, tb, ca, ta, ref info);

                // The circle went first; turn the normal round so it points from A towards B again.
                info.Normal = -info.Normal;
                break;
            case ColliderType.Rect when cb.ColliderType == ColliderType.Rect:
                CollisionHelper.OnRectRectCollision(ca, ta, cb, tb, ref info);
                break;
            default:
                throw UndefinedType(IsDefined(ca.ColliderType) ? b : a, IsDefined(ca.ColliderType) ? cb.ColliderType : ca.ColliderType);
        }
    }

    private static bool IsDefined(ColliderType type) => type is ColliderType.Circle or ColliderType.Rect;

    private static InvalidOperationException UndefinedType(int entity, ColliderType type) =>
        new($"ColliderComponent.ColliderType of entity {entity} is {(byte)type}, which is neither Circle (0) nor Rect (1).");

    private static bool HasOffset(in ColliderComponent collider) => collider.Offset.x != 0f || collider.Offset.y != 0f;

    // Locates both bodies afresh: the listeners may have removed components, deleted an entity or moved storage.
    private void Respond(int a, int b, float dt)
    {
        if (!rigbodyPool.Has(a) || !rigbodyPool.Has(b) || !transPool.Has(a) || !transPool.Has(b))
        {
            return;
        }

        Respond(ref rigbodyPool.Get(a), ref rigbodyPool.Get(b), ref transPool.Get(a), ref transPool.Get(b), dt);
    }

    private void Respond(ref RigBodyComponent bodyA, ref RigBodyComponent bodyB, ref TransformComponent transformA, ref TransformComponent transformB, float dt)
    {
        var invA = bodyA.InvMass;
        var invB = bodyB.InvMass;
        var invSum = invA + invB;

        // Two bodies that cannot move (or masses of opposite sign that cancel) get the events but no push; so do
        // a mass that is not a number and a contact whose numbers are not finite, which would poison both bodies.
        if (!(MathF.Abs(invSum) > MathHelper.EPSILON) || !float.IsFinite(invSum)
            || !float.IsFinite(contact.Penetration) || !float.IsFinite(contact.Normal.x) || !float.IsFinite(contact.Normal.y))
        {
            return;
        }

        float weightA = invA, weightB = invB;
        if (bodyA.CollisionLevel > bodyB.CollisionLevel)
        {
            weightA = 0f;
        }
        else if (bodyB.CollisionLevel > bodyA.CollisionLevel)
        {
            weightB = 0f;
        }

        var normal = contact.Normal;
        var relative = bodyB.Velocity - bodyA.Velocity;
        var j = -Dot(relative, normal) / invSum;
        var push = normal * j * dt;
        bodyA.Inertia -= push * weightA;
        bodyB.Inertia += push * weightB;

        var d = MathHelper.Direction(transformB.position, transformA.position);
        var correction = normal * (contact.Penetration / invSum) * 0.5f;
        if (Dot(d, bodyA.Direction) >= 0f)
        {
            transformA.position -= correction * weightA;
        }

        if (Dot(d, bodyB.Direction) <= 0f)
        {
            transformB.position += correction * weightB;
        }
    }

    private static float Dot(Float2 a, Float2 b) => a.x * b.x + a.y * b.y;
}
