using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>Triangles with positions and texture coordinates; one submesh.</summary>
public sealed class Mesh
{
    /// <summary>A mesh over the given arrays (kept, not copied); throws when the uv count differs from the vertex count or the index count is not a multiple of 3.</summary>
    public Mesh(Float3[] vertices, Float2[] uv, int[] triangles, string name = "")
    {
        if (uv.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}' has {vertices.Length} vertices but {uv.Length} uvs.", nameof(uv));
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}' has {triangles.Length} indices, not a multiple of 3.", nameof(triangles));
        }

        this.vertices = vertices;
        this.uv = uv;
        this.triangles = triangles;
        this.name = name;
    }

    public string name { get; set; }

    /// <summary>Vertex positions in the mesh's local units; kept, not copied.</summary>
    public Float3[] vertices { get; }

    /// <summary>Texture coordinates, one per vertex, 0 to 1 across the texture.</summary>
    public Float2[] uv { get; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles { get; }

    /// <summary>Always 1: an engine mesh is one part.</summary>
    public int subMeshCount => 1;

    /// <summary>
    /// The built-in quad (<see cref="CreateQuad"/>), one object shared by every sprite path and content asset, so
    /// loading the content again for each battle makes no new mesh. Do not change its arrays.
    /// </summary>
    public static Mesh Quad { get; } = CreateQuad();

    /// <summary>A new 1 x 1 quad centred on the origin, uv (0,0) at the bottom left.</summary>
    public static Mesh CreateQuad() => new(
        new[] { new Float3(-0.5f, -0.5f, 0), new Float3(0.5f, -0.5f, 0), new Float3(0.5f, 0.5f, 0), new Float3(-0.5f, 0.5f, 0) },
        new[] { new Float2(0, 0), new Float2(1, 0), new Float2(1, 1), new Float2(0, 1) },
        new[] { 0, 1, 2, 0, 2, 3 },
        "Quad");
}
