using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>
    /// Draws every registered collider's outline as overlay lines, around the centre of its broadphase box:
    /// circles in red, rectangles in green turned as the body is. Call it from the overlay pass.
    /// </summary>
    public void DebugCollision(EntityWorld world)
    {
        var circle = new Color(1f, 0f, 0f, 1f);
        var rect = new Color(0f, 1f, 0f, 1f);
        foreach (var entity in DebugFilter)
        {
            if (!broadhpaseRefPool.Has(entity) || !colliderPool.Has(entity) || !transPool.Has(entity))
            {
                continue;
            }

            var box = broadhpaseRefPool.Get(entity).AABB;
            if (box is null)
            {
                continue;
            }

            ref readonly var collider = ref colliderPool.Get(entity);
            ref readonly var transform = ref transPool.Get(entity);
            var centre = new Float3((box.Min.x + box.Max.x) * 0.5f, (box.Min.y + box.Max.y) * 0.5f, 0f);
            switch (collider.ColliderType)
            {
                case ColliderType.Circle:
                    Debug.DrawWireCircle(centre, new Float3(0f, 0f, 1f), circle, collider.Size.x);
                    break;
                case ColliderType.Rect:
                    var angle = transform.isFlipX ? -transform.rotation : transform.rotation;
                    var size = new Float3(2f * collider.Size.x, 2f * collider.Size.y, 0f);
                    Debug.DrawWireBox(centre, size, rect, new Float3(0f, 0f, angle * -Rad2Deg));
                    break;
            }
        }
    }
}
