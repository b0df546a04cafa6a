using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Scene;

namespace GameComponents.Common;

/// <summary>Binds an entity to a scene object that the scene-object sync moves with it.</summary>
public struct SceneObjectComponent : IResetHook<SceneObjectComponent>
{
    /// <summary>The bound object; null when none.</summary>
    public SceneObject? sceneObject;

    /// <summary>Render-layer index; depth z = -layer x 0.5.</summary>
    public int layer;
    /// <summary>Set by the scene-object sync once it has placed the object under its root.</summary>
    public bool isAttach;

    /// <summary>On removal the object goes back to the scene-object pool when set, otherwise it is destroyed.</summary>
    public bool usePool;

    /// <summary>Pools or destroys a live object (see <see cref="usePool"/>), then clears the binding.</summary>
    public void Reset(ref SceneObjectComponent c)
    {
        // An object destroyed elsewhere is left alone.
        if (SceneObject.IsLive(c.sceneObject))
        {
            if (c.usePool)
            {
                SceneObjectPool.Shared.Push(c.sceneObject);
            }
            else
            {
                c.sceneObject!.Destroy();
            }
        }

        c.sceneObject = null;
        c.isAttach = false;
        c.usePool = false;
    }
}
