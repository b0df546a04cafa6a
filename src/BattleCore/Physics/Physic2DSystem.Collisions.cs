using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // How many pairs ahead the bodies' records are fetched into cache; at half that distance the components of
    // a stale record are fetched, by then its stamp is in cache.
    private const int PrefetchDistance = 16;

    // With workers, the records are filled up front once the pairs are at least the moving bodies over this.
    private const int SharedFillDivisor = 8;

    // One contact record serves every pair of every frame; each shape test resets it first. Two circles are
    // tested into a local copy, which stays in registers; the listeners and the other shapes get this one.
    private CollisionHelper.ContactInfo contact;

    private readonly ContactBodies contactBodies = new();

    // What the collision layers answer for the first layers, asked once per pair of layers while no listener has
    // run (only a listener can change the configuration during resolution). Each question is first asked where
    // the pair loop asks it, so that the layers' own memo of triggers is written at the same moment.
    private const int MemoLayers = 32;
    // Per pair of layers: bit 0 set once asked whether it reports, bit 1 the answer; bits 2 and 3 the same for triggers.
    private const byte ReportKnown = 1;
    private const byte TriggerKnown = 4;
    private readonly byte[] layerAnswers = new byte[MemoLayers * MemoLayers];

    /// <summary>
    /// Tests every candidate pair, reports hits to the collision layers and pushes non-trigger hits apart.
    /// Listeners run synchronously before the push and may change the contact record.
    /// </summary>
    public void ResloveCollisions(EntityWorld world)
    {
        GameCollision.DecreEvent();
        var dt = GameStatus.DeltaTime;
        var pairs = bpChunks.Pairs;
        var bodies = contactBodies;
        bodies.Reload(transPool, colliderPool, rigbodyPool);

        // When most bodies are in some pair, their records are filled up front in filter order (on the workers
        // when there are any) rather than one by one in scattered pair order; the rest load on first touch. With
        // workers the bodies were last written on their cores by the body pass: filling there reads them where
        // they are, where the pairs would wait on each one, so it pays from far fewer pairs.
        FillIfMany(bodies, pairs.Count, settings.Scheduler is null ? 2 : SharedFillDivisor);

        try
        {
            ResolvePairs(bodies, dt);
            bodies.Flush(settings.Scheduler, bodiesPerJobChunk);
        }
        finally
        {
            // A failing pair or listener ends the step; what the pairs before it did still reaches the components.
            bodies.Flush();
        }

        GameCollision.HandleExitEvent();
    }

    private unsafe void ResolvePairs(ContactBodies bodies, float dt)
    {
        var pairs = bpChunks.Pairs;
        var count = pairs.Count;
        var runs = GameCollision.ListenerRuns;
        var first = bodies.First;
        var capacity = bodies.Capacity;
        var answers = layerAnswers;
        Array.Clear(answers);
        var found = default(CollisionHelper.ContactInfo);
        var index = 0;
        foreach (ref readonly var pair in pairs)
        {
            // Pairs come in chunk order, their bodies scattered over the records: fetch a later pair's early.
            if (index + PrefetchDistance < count)
            {
                ref readonly var ahead = ref pairs[index + PrefetchDistance];
                FetchRecord(first, capacity, ahead.EntityA);
                FetchRecord(first, capacity, ahead.EntityB);

                // Filled records are current; looking at their stamps would only wait on their lines sooner.
                if (!bodies.Filled)
                {
                    ref readonly var near = ref pairs[index + (PrefetchDistance / 2)];
                    bodies.PrefetchIfStale(near.EntityA);
                    bodies.PrefetchIfStale(near.EntityB);
                }
            }

            index++;
            var a = pair.EntityA;
            var b = pair.EntityB;

            // Every entity with a transform or a collider has a record, so one past them has neither.
            if ((uint)a >= (uint)capacity || (uint)b >= (uint)capacity)
            {
                continue;
            }

            ref var recordA = ref bodies.Get(a);
            ref var recordB = ref bodies.Get(b);
            const byte placed = ContactBody.HasCollider | ContactBody.HasTransform;
            if (!recordA.Has(placed) || !recordB.Has(placed))
            {
                continue;
            }

            if ((recordA.Flags & recordB.Flags & ContactBody.Circle) != 0)
            {
                CollisionHelper.OnCircleCircleCollision(
                    recordA.Position + recordA.CentreOffset, recordA.Radius, recordB.Position + recordB.CentreOffset, recordB.Radius, ref found);
            }
            else
            {
                TestShapes(bodies.Tables, a, recordA.Position, b, recordB.Position, ref contact);
                found = contact;
            }

            if (!found.Hit)
            {
                continue;
            }

            var layerA = recordA.Layer;
            var layerB = recordB.Layer;
            var listened = false;
            if (LayerAnswer(answers, layerA, layerB, ReportKnown))
            {
                // Listeners read the components: everything the pairs before changed is written back first.
                bodies.Flush();
                contact = found;
                GameCollision.HandleEvent(a, b, layerA, layerB, ref contact);
                found = contact;
                if (GameCollision.ListenerRuns != runs)
                {
                    // A listener may have changed, added or removed any component: read every body afresh.
                    runs = GameCollision.ListenerRuns;
                    listened = true;
                    Array.Clear(answers);
                    bodies.Reload(transPool, colliderPool, rigbodyPool);

                    // With most of the crowd still to come, read it again in filter order rather than pair by pair
                    // (the listener ran here, so the bodies are no nearer the workers than this thread).
                    FillIfMany(bodies, count - index, 2);

                    first = bodies.First;
                    capacity = bodies.Capacity;
                }
            }

            if (LayerAnswer(answers, layerA, layerB, TriggerKnown))
            {
                continue;
            }

            const byte pushed = ContactBody.HasBody | ContactBody.HasTransform;
            if (listened)
            {
                // The collider does not matter any more: the layers were read before the listeners ran.
                if ((uint)a >= (uint)capacity || (uint)b >= (uint)capacity)
                {
                    continue;
                }

                recordA = ref bodies.Get(a);
                recordB = ref bodies.Get(b);
                if (!recordA.Has(pushed) || !recordB.Has(pushed))
                {
                    continue;
                }
            }
            else if (!recordA.Has(pushed) || !recordB.Has(pushed))
            {
                continue;
            }

            if (Respond(ref recordA, ref recordB, dt, found))
            {
                bodies.MarkDirty(a, ref recordA);
                bodies.MarkDirty(b, ref recordB);
            }
        }
    }

    // Fills every moving body's record at once when the pairs still to come are at least the moving bodies over divisor.
    private void FillIfMany(ContactBodies bodies, int pairsLeft, int divisor)
    {
        var moving = updateFilter.Count;
        if (moving > 0 && pairsLeft >= moving / divisor)
        {
            bodies.Fill(updateFilter.RawEntities, moving, settings.Scheduler, bodiesPerJobChunk);
        }
    }

    // ReportsEvents (ReportKnown) or CheckTrigger (TriggerKnown) of the two layers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool LayerAnswer(byte[] answers, int layerA, int layerB, byte question)
    {
        if ((uint)layerA >= MemoLayers || (uint)layerB >= MemoLayers)
        {
            return Ask(layerA, layerB, question);
        }

        // The answer bit sits one above its known bit.
        ref var answer = ref answers[(layerA * MemoLayers) + layerB];
        if ((answer & question) == 0)
        {
            answer |= (byte)(question | (Ask(layerA, layerB, question) ? question << 1 : 0));
        }

        return (answer & (question << 1)) != 0;
    }

    private static bool Ask(int layerA, int layerB, byte question) =>
        question == ReportKnown ? GameCollision.ReportsEvents(layerA, layerB) : GameCollision.CheckTrigger(layerA, layerB);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void FetchRecord(ContactBody* first, int capacity, int entity)
    {
        if ((uint)entity < (uint)capacity)
        {
            ComponentPrefetch.Fetch(ref first[entity]);
        }
    }

    // Shapes other than two circles are tested on the components, placed where the records have moved them.
    private static void TestShapes(in ContactTables tables, int a, Float2 positionA, int b, Float2 positionB, ref CollisionHelper.ContactInfo info)
    {
        var transformA = tables.Transforms[ContactTables.SlotOf(tables.TransformSlots, a)];
        var transformB = tables.Transforms[ContactTables.SlotOf(tables.TransformSlots, b)];
        transformA.position = positionA;
        transformB.position = positionB;
        TestShapes(
            a, tables.Colliders[ContactTables.SlotOf(tables.ColliderSlots, a)], transformA,
            b, tables.Colliders[ContactTables.SlotOf(tables.ColliderSlots, b)], transformB, ref info);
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

    // False when the pair gets no push, so neither record changed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Respond(ref ContactBody bodyA, ref ContactBody bodyB, float dt, in CollisionHelper.ContactInfo contact)
    {
        var invA = bodyA.InvMass;
        var invB = bodyB.InvMass;
        var invSum = invA + invB;

        // Two bodies that cannot move (or masses of opposite sign that cancel) get the events but no push; so do
        // a mass that is not a number and a contact whose numbers are not finite, which would poison both bodies.
        if (!(MathF.Abs(invSum) > MathHelper.EPSILON) || !float.IsFinite(invSum)
            || !float.IsFinite(contact.Penetration) || !float.IsFinite(contact.Normal.x) || !float.IsFinite(contact.Normal.y))
        {
            return false;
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

        var d = Direction(bodyB.Position, bodyA.Position);
        var correction = normal * (contact.Penetration / invSum) * 0.5f;
        var dotA = Dot(d, bodyA.Direction);
        var dotB = Dot(d, bodyB.Direction);
        bodyA.Position = Where(Vector128.GreaterThanOrEqual(Vector128.Create(dotA), Vector128<float>.Zero), bodyA.Position - (correction * weightA), bodyA.Position);
        bodyB.Position = Where(Vector128.LessThanOrEqual(Vector128.Create(dotB), Vector128<float>.Zero), bodyB.Position + (correction * weightB), bodyB.Position);
        return true;
    }

    // Chosen without a branch: in a crowd which side a correction moves is a coin toss. Built from and taken
    // apart into the two floats in registers: a Float2 stored as two floats and reloaded as one 8-byte word stalls
    // the load until the stores have left the store buffer, and the next pair of the body waits on it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Float2 Where(Vector128<float> mask, Float2 ifTrue, Float2 ifFalse)
    {
        var picked = Vector128.ConditionalSelect(mask, Vector128.Create(ifTrue.x, ifTrue.y, 0f, 0f), Vector128.Create(ifFalse.x, ifFalse.y, 0f, 0f));
        return new Float2(picked.ToScalar(), picked.GetElement(1));
    }

    /// <summary>
    /// MathHelper.Direction step for step (the same operations on the same operands, so the same bits), kept
    /// here so it inlines into the push: it runs once per contact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Float2 Direction(Float2 pos1, Float2 pos2)
    {
        var d = pos1 - pos2;
        if (d.x == 0f && d.y == 0f)
        {
            return default;
        }

        var lengthSquared = d.x * d.x + d.y * d.y;
        if (lengthSquared > 0f && lengthSquared < float.PositiveInfinity)
        {
            var scale = 1f / MathF.Sqrt(lengthSquared);
            return new Float2(d.x * scale, d.y * scale);
        }

        return MathHelper.Direction(pos1, pos2);
    }

    private static float Dot(Float2 a, Float2 b) => a.x * b.x + a.y * b.y;
}
