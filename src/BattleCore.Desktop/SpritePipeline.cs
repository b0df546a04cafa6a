using System.Numerics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using Raylib_cs;
using Mesh = BattleCore.Engine.Graphics.Mesh;
using Shader = BattleCore.Engine.Graphics.Shader;

namespace BattleCore.Desktop;

/// <summary>
/// The two sprite shaders, the persistent per-instance buffers and each mesh's vertex arrays. An instanced
/// draw is one <c>DrawVertexArrayElementsInstanced</c> call over the instance buffers refreshed for it; a
/// single draw is one <c>DrawVertexArrayElements</c> call with its values as uniforms. Needs the window's GL context.
/// </summary>
internal sealed unsafe class SpritePipeline : IDisposable
{
    private const int MatrixBytes = 64;
    private const int UvBytes = 16;
    private const int VertexBytes = 20;

    private static readonly Float4 DefaultUv = new(1, 1, 0, 0);
    private static readonly Float4 DefaultMainColor = new(1, 1, 1, 1);
    private static readonly Float4 DefaultLerpColor = new(1, 1, 1, 0);

    private readonly GlProgram _instanced;
    private readonly GlProgram _tint;
    private readonly int _instancedViewProjection;
    private readonly int _tintViewProjection;
    private readonly int _tintModel;
    private readonly int _tintUv;
    private readonly int _tintMainColor;
    private readonly int _tintLerpColor;
    private readonly uint _instancedPosition;
    private readonly uint _instancedTexCoord;
    private readonly uint[] _instanceColumns = new uint[4];
    private readonly uint _instanceUv;
    private readonly uint _tintPosition;
    private readonly uint _tintTexCoord;
    private readonly uint _matrixBuffer;
    private readonly uint _uvBuffer;
    private readonly Float4[] _uvScratch = new Float4[DrawList.MaxInstances];
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private uint _current;

    public SpritePipeline(float alphaCutoff)
    {
        _instanced = GlProgram.Load("instanced sprite", SpriteShaders.InstancedVertex, SpriteShaders.InstancedFragment);
        _tint = GlProgram.Load("tinted sprite", SpriteShaders.TintVertex, SpriteShaders.TintFragment);

        _instancedViewProjection = _instanced.Uniform("viewProjection");
        _instancedPosition = _instanced.RequiredAttribute("vertexPosition");
        _instancedTexCoord = _instanced.RequiredAttribute("vertexTexCoord");
        for (var i = 0; i < 4; i++)
        {
            // Declared one by one, the columns need not get consecutive locations.
            _instanceColumns[i] = _instanced.RequiredAttribute($"instanceColumn{i}");
        }

        _instanceUv = _instanced.RequiredAttribute("instanceUV");

        _tintViewProjection = _tint.Uniform("viewProjection");
        _tintModel = _tint.Uniform("model");
        _tintUv = _tint.Uniform("mainTexUV");
        _tintMainColor = _tint.Uniform("mainColor");
        _tintLerpColor = _tint.Uniform("lerpColor");
        _tintPosition = _tint.RequiredAttribute("vertexPosition");
        _tintTexCoord = _tint.RequiredAttribute("vertexTexCoord");

        foreach (var program in new[] { _instanced, _tint })
        {
            Rlgl.EnableShader(program.Id);
            var sampler = 0;
            SetUniform(program.Uniform("texture0"), &sampler, ShaderUniformDataType.Int);
            var cutoff = alphaCutoff;
            SetUniform(program.Uniform("alphaCutoff"), &cutoff, ShaderUniformDataType.Float);
        }

        Rlgl.DisableShader();
        _matrixBuffer = Rlgl.LoadVertexBuffer(null, DrawList.MaxInstances * MatrixBytes, true);
        _uvBuffer = Rlgl.LoadVertexBuffer(null, DrawList.MaxInstances * UvBytes, true);
        Rlgl.DisableVertexBuffer();
    }

    public static int UvId { get; } = Shader.PropertyToID("_MainTex_UV");

    public static int MainColorId { get; } = Shader.PropertyToID("_MainColor");

    public static int LerpColorId { get; } = Shader.PropertyToID("_LerpColor");

    /// <summary>Starts a sprite pass: depth test on, culling off (mirrored sprites turn their winding).</summary>
    public void Begin(in Float4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var vp = ToGl(viewProjection);
        Rlgl.EnableShader(_instanced.Id);
        Rlgl.SetUniformMatrix(_instancedViewProjection, vp);
        Rlgl.EnableShader(_tint.Id);
        Rlgl.SetUniformMatrix(_tintViewProjection, vp);
        _current = _tint.Id;
    }

    /// <summary>One GL instanced call for the draw; returns the vertices submitted.</summary>
    public int DrawInstanced(DrawList draws, in DrawCommand draw, uint texture)
    {
        var mesh = GetMesh(draw.mesh);
        var n = draw.instanceCount;
        var matrices = draws.GetMatrices(draw);
        fixed (Float4x4* m = matrices)
        {
            Rlgl.UpdateVertexBuffer(_matrixBuffer, m, n * MatrixBytes, 0);
        }

        var uvs = draws.GetVectorArray(draw, UvId);
        if (uvs.Length < n)
        {
            // No per-instance rectangles: every instance shows the material's, or the whole texture.
            var fill = draw.material.HasProperty(UvId) ? draw.material.GetVector(UvId) : DefaultUv;
            _uvScratch.AsSpan(0, n).Fill(fill);
            uvs.CopyTo(_uvScratch);
            uvs = _uvScratch.AsSpan(0, n);
        }

        fixed (Float4* u = uvs)
        {
            Rlgl.UpdateVertexBuffer(_uvBuffer, u, n * UvBytes, 0);
        }

        Use(_instanced.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(mesh.InstancedArray);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, n);
        Rlgl.DisableVertexArray();
        return mesh.VertexCount * n;
    }

    /// <summary>One GL call for a single tinted draw; returns the vertices submitted.</summary>
    public int DrawSingle(DrawList draws, in DrawCommand draw, uint texture)
    {
        var mesh = GetMesh(draw.mesh);
        Use(_tint.Id);
        Rlgl.SetUniformMatrix(_tintModel, ToGl(draws.GetMatrices(draw)[0]));
        var uv = Resolve(draws, draw, UvId, DefaultUv);
        var main = Resolve(draws, draw, MainColorId, DefaultMainColor);
        var lerp = Resolve(draws, draw, LerpColorId, DefaultLerpColor);
        SetUniform(_tintUv, &uv, ShaderUniformDataType.Vec4);
        SetUniform(_tintMainColor, &main, ShaderUniformDataType.Vec4);
        SetUniform(_tintLerpColor, &lerp, ShaderUniformDataType.Vec4);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(mesh.TintArray);
        Rlgl.DrawVertexArrayElements(0, mesh.IndexCount, null);
        Rlgl.DisableVertexArray();
        return mesh.VertexCount;
    }

    /// <summary>Ends the pass and gives the GL state back as the native batch expects it.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _current = 0;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        _meshes.Clear();
        Rlgl.UnloadVertexBuffer(_matrixBuffer);
        Rlgl.UnloadVertexBuffer(_uvBuffer);
        _instanced.Dispose();
        _tint.Dispose();
    }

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

    private static void SetUniform(int location, void* value, ShaderUniformDataType type)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, value, (int)type, 1);
        }
    }

    private void Use(uint program)
    {
        if (_current != program)
        {
            Rlgl.EnableShader(program);
            _current = program;
        }
    }

    private GpuMesh GetMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = Upload(mesh);
            _meshes.Add(mesh, gpu);
        }

        return gpu;
    }

    // Shared vertices with 16-bit indices: a quad runs its vertex shader 4 times, not 6, which a software
    // rasteriser feels on every instance.
    private GpuMesh Upload(Mesh mesh)
    {
        var source = mesh.vertices;
        if (source.Length > ushort.MaxValue + 1)
        {
            throw new ArgumentException($"Mesh '{mesh.name}' has {source.Length} vertices; the sprite paths index at most 65536.", nameof(mesh));
        }

        var data = new float[source.Length * 5];
        for (var i = 0; i < source.Length; i++)
        {
            var p = source[i];
            var t = mesh.uv[i];
            data[i * 5] = p.x;
            data[i * 5 + 1] = p.y;
            data[i * 5 + 2] = p.z;
            data[i * 5 + 3] = t.x;
            data[i * 5 + 4] = t.y;
        }

        var triangles = mesh.triangles;
        var indices = new ushort[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            indices[i] = (ushort)triangles[i];
        }

        uint vertices;
        fixed (float* d = data)
        {
            vertices = Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), false);
        }

        var instanced = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(instanced);
        uint elements;
        fixed (ushort* ix = indices)
        {
            // Bound while the array is, so the array remembers it.
            elements = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);
        }

        Rlgl.EnableVertexBuffer(vertices);
        Attribute(_instancedPosition, 3, VertexBytes, 0, 0);
        Attribute(_instancedTexCoord, 2, VertexBytes, 12, 0);
        Rlgl.EnableVertexBuffer(_matrixBuffer);
        for (var c = 0; c < 4; c++)
        {
            Attribute(_instanceColumns[c], 4, MatrixBytes, c * 16, 1);
        }

        Rlgl.EnableVertexBuffer(_uvBuffer);
        Attribute(_instanceUv, 4, UvBytes, 0, 1);
        Rlgl.DisableVertexArray();

        var tint = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(tint);
        Rlgl.EnableVertexBufferElement(elements);
        Rlgl.EnableVertexBuffer(vertices);
        Attribute(_tintPosition, 3, VertexBytes, 0, 0);
        Attribute(_tintTexCoord, 2, VertexBytes, 12, 0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new GpuMesh(vertices, elements, source.Length, triangles.Length, instanced, tint);
    }

    private static void Attribute(uint location, int components, int stride, int offset, int divisor)
    {
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        if (divisor != 0)
        {
            Rlgl.SetVertexAttributeDivisor(location, divisor);
        }
    }

    private sealed class GpuMesh(uint vertexBuffer, uint elementBuffer, int vertexCount, int indexCount, uint instancedArray, uint tintArray) : IDisposable
    {
        public int VertexCount { get; } = vertexCount;

        public int IndexCount { get; } = indexCount;

        public uint InstancedArray { get; } = instancedArray;

        public uint TintArray { get; } = tintArray;

        public void Dispose()
        {
            Rlgl.UnloadVertexArray(InstancedArray);
            Rlgl.UnloadVertexArray(TintArray);
            Rlgl.UnloadVertexBuffer(vertexBuffer);
            Rlgl.UnloadVertexBuffer(elementBuffer);
        }
    }
}
