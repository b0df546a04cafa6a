using BattleCore.Engine.Mathematics;

namespace GameComponents.Rendering;

/// <summary>Marks an entity for instanced drawing and caches the instance data for the inputs below.</summary>
public struct SpriteInstanceComponent
{
    public Float4x4 matrix;
    public Float4 uv;
    public Float2 position;
    public Float2 scale;
    public float rotation;
    public bool isFlipX;
    public bool isFlipY;
    public int index;
    public int state;
    public int stateIndex;
    public int matIndex;
}
