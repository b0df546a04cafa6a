using BattleCore.Engine.Mathematics;

namespace GameComponents.Physic2D;

/// <summary>Shape and collision layer of a body. Without a reset hook: a removed collider is zeroed.</summary>
public struct ColliderComponent
{
    /// <summary>Index of the body's layer in the collision layer table.</summary>
    public int Layer;
    /// <summary>Circle or rectangle; any other value makes the contact test throw, naming the entity.</summary>
    public ColliderType ColliderType;

    /// <summary>Rectangle corners in local space, counter-clockwise from the bottom-left; built by <see cref="Size"/>.</summary>
    public Float2x4 Vertices { readonly get; private set; }

    /// <summary>Outward unit normal of the edge from corner i to corner i + 1; built by <see cref="Size"/>.</summary>
    public Float2x4 Normals { readonly get; private set; }

    private Float2 _size;
    private Float2 _offset;

    /// <summary>Half extents of a rectangle; for a circle x is the radius.</summary>
    public Float2 Size
    {
        readonly get => _size;
        set
        {
            _size = value;
            var x = value.x;
            var y = value.y;
            Vertices = new Float2x4(new Float2(-x, -y), new Float2(x, -y), new Float2(x, y), new Float2(-x, y));
            Normals = new Float2x4(new Float2(0, -1), new Float2(1, 0), new Float2(0, 1), new Float2(-1, 0));
        }
    }

    /// <summary>Offset of the shape's centre from the entity position, in the entity's local frame.</summary>
    public Float2 Offset
    {
        readonly get => _offset;
        set => _offset = value;
    }
}
