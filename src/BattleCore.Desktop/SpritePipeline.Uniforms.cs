using System.Numerics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using Raylib_cs;
using Mesh = BattleCore.Engine.Graphics.Mesh;

namespace BattleCore.Desktop;

// Uniforms: the values the two programs read, each set only when it changes.
internal sealed unsafe partial class SpritePipeline
{
    /// <summary>Our matrices are column-major math; the binding takes the native row-ordered layout.</summary>
    internal static Matrix4x4 ToGl(in Float4x4 m) => Matrix4x4.Transpose(m.ToNumerics());

    // The block's value wins over the material's, which wins over the shader default.
    private static Float4 Resolve(DrawList draws, in DrawCommand draw, int id, Float4 fallback)
    {
        if (draws.TryGetVector(draw, id, out var v))
        {
            return v;
        }

        return draw.material.HasProperty(id) ? draw.material.GetVector(id) : fallback;
    }

    private static void SetUniform(int location, void* value, ShaderUniformDataType type, int count = 1)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, value, (int)type, count);
        }
    }

    // Loads window w of the mesh's corners into a program's uniforms unless they hold it already.
    private static int SetCorners(Float4[] corners, Mesh mesh, int w, int cornersAt, int countAt, WeakReference<Mesh?> holds, ref int window)
    {
        var first = w * MaxCorners;
        var n = Math.Min(MaxCorners, corners.Length - first);
        if (window != w || !holds.TryGetTarget(out var held) || !ReferenceEquals(held, mesh))
        {
            fixed (Float4* c = &corners[first])
            {
                SetUniform(cornersAt, c, ShaderUniformDataType.Vec4, n);
            }

            SetUniform(countAt, &n, ShaderUniformDataType.Int);
            holds.SetTarget(mesh);
            window = w;
        }

        return n;
    }

    // The mesh's triangles unrolled: per corner its x, y and texture u, v. Made once per mesh, held weakly.
    private MeshCorners CornersOf(Mesh mesh)
    {
        if (_corners.TryGetValue(mesh, out var shape))
        {
            return shape;
        }

        var triangles = mesh.triangles;
        var corners = new Float4[triangles.Length];
        var isQuad = triangles.Length > 0;
        for (var i = 0; i < triangles.Length; i++)
        {
            var v = mesh.vertices[triangles[i]];
            var t = mesh.uv[triangles[i]];
            corners[i] = new Float4(v.x, v.y, t.x, t.y);
            isQuad &= v.x == t.x - 0.5f && v.y == t.y - 0.5f && t.x is >= 0f and <= 1f && t.y is >= 0f and <= 1f;
        }

        shape = new MeshCorners(corners, isQuad);
        _corners.Add(mesh, shape);
        return shape;
    }

    // Only a unit quad whose corners sit at their uv less a half can shrink to kept texels by clamping its uv.
    private void SetTrimmed(bool isQuad)
    {
        var value = isQuad ? 1 : 0;
        if (_trimmed != value)
        {
            SetUniform(_instancedTrimmed, &value, ShaderUniformDataType.Int);
            _trimmed = value;
        }
    }

    /// <summary>A mesh's unrolled corners, and whether it is the unit quad that instances may shrink.</summary>
    private sealed record MeshCorners(Float4[] corners, bool isQuad);
}
