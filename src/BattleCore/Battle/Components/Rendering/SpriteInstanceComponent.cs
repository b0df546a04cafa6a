using BattleCore.Engine.Mathematics;

namespace GameComponents.Rendering;

/// <summary>Marks an entity for instanced drawing and caches the instance data for the inputs below.</summary>
public struct SpriteInstanceComponent
{
    /// <summary>Cached instance matrix; only the instanced draw system writes the fields of this component.</summary>
    public Float4x4 matrix;
    /// <summary>Cached texture scale (x, y) and offset (z, w) of the frame.</summary>
    public Float4 uv;
    /// <summary><see cref="GameComponents.Common.TransformComponent.position"/> when the cache was built.</summary>
    public Float2 position;
    /// <summary><see cref="GameComponents.Common.TransformComponent.scale"/> when the cache was built.</summary>
    public Float2 scale;
    /// <summary><see cref="GameComponents.Common.TransformComponent.rotation"/> when the cache was built.</summary>
    public float rotation;
    /// <summary><see cref="GameComponents.Common.TransformComponent.isFlipX"/> when the cache was built.</summary>
    public bool isFlipX;
    /// <summary><see cref="GameComponents.Common.TransformComponent.isFlipY"/> when the cache was built.</summary>
    public bool isFlipY;
    /// <summary><see cref="SpriteIndexComponent.index"/> when the cache was built.</summary>
    public int index;
    /// <summary><see cref="SpriteIndexComponent.state"/> when the cache was built.</summary>
    public int state;
    /// <summary><see cref="SpriteIndexComponent.stateIndex"/> when the cache was built.</summary>
    public int stateIndex;
    /// <summary>Material instance index of the cached frame.</summary>
    public int matIndex;
}
