using System.Numerics;
using System.Runtime.CompilerServices;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using Raylib_cs;
using Mesh = BattleCore.Engine.Graphics.Mesh;
using Shader = BattleCore.Engine.Graphics.Shader;

namespace BattleCore.Desktop;

/// <summary>
/// The two sprite shaders and the frame's instance data. Both paths pull their vertices: the mesh's
/// triangles, unrolled, sit in a uniform array and <c>gl_VertexID</c> picks the corner, so a mesh holds no GL
/// objects. Instanced draws are packed 48 bytes an instance into one float texture per frame, and each run
/// of consecutive instanced draws of one texture and mesh becomes one non-instanced GL draw of every corner
/// of every instance (a software rasteriser shades such a draw many vertices at a time, where it walks an
/// instanced draw one instance at a time). A single draw is one GL draw with its values as uniforms.
/// Needs the window's GL context.
/// </summary>
internal sealed unsafe class SpritePipeline : IDisposable
{
    /// <summary>Corners a uniform window holds; larger meshes are drawn a window at a time.</summary>
    public const int MaxCorners = 96;

    /// <summary>Instances in one row of the instance texture, 3 texels each.</summary>
    private const int InstancesPerRow = 256;
    private const int TexelsPerInstance = PackedInstance.Bytes / 16;

    private static readonly Float4 DefaultUv = new(1, 1, 0, 0);
    private static readonly Float4 DefaultMainColor = new(1, 1, 1, 1);
    private static readonly Float4 DefaultLerpColor = new(1, 1, 1, 0);

    private readonly GlProgram _instanced;
    private readonly GlProgram _tint;
    private readonly int _instancedViewProjection;
    private readonly int _instancedCorners;
    private readonly int _instancedCornerCount;
    private readonly int _tintViewProjection;
    private readonly int _tintModel;
    private readonly int _tintUv;
    private readonly int _tintMainColor;
    private readonly int _tintLerpColor;
    private readonly int _tintCorners;
    private readonly int _tintCornerCount;
    private readonly uint _emptyArray;
    private readonly ConditionalWeakTable<Mesh, Float4[]> _corners = new();
    private PackedInstance[] _packed = new PackedInstance[InstancesPerRow * 32];
    private uint _instanceTexture;
    private int _instanceRows;
    private int _sinceFlush;
    private uint _current;

    // The mesh and window whose corners each program's uniforms hold; weak, so no mesh is kept alive.
    private readonly WeakReference<Mesh?> _instancedCornersOf = new(null);
    private int _instancedWindow = -1;
    private readonly WeakReference<Mesh?> _tintCornersOf = new(null);
    private int _tintWindow = -1;

    public SpritePipeline(float alphaCutoff)
    {
        _instanced = GlProgram.Load("instanced sprite", SpriteShaders.InstancedVertex, SpriteShaders.InstancedFragment);
        _tint = GlProgram.Load("tinted sprite", SpriteShaders.TintVertex, SpriteShaders.TintFragment);

        _instancedViewProjection = _instanced.Uniform("viewProjection");
        _instancedCorners = _instanced.Uniform("corners");
        _instancedCornerCount = _instanced.Uniform("cornerCount");

        _tintViewProjection = _tint.Uniform("viewProjection");
        _tintModel = _tint.Uniform("model");
        _tintUv = _tint.Uniform("mainTexUV");
        _tintMainColor = _tint.Uniform("mainColor");
        _tintLerpColor = _tint.Uniform("lerpColor");
        _tintCorners = _tint.Uniform("corners");
        _tintCornerCount = _tint.Uniform("cornerCount");

        foreach (var program in new[] { _instanced, _tint })
        {
            Rlgl.EnableShader(program.Id);
            var sampler = 0;
            SetUniform(program.Uniform("texture0"), &sampler, ShaderUniformDataType.Int);
            var cutoff = alphaCutoff;
            SetUniform(program.Uniform("alphaCutoff"), &cutoff, ShaderUniformDataType.Float);
        }

        Rlgl.EnableShader(_instanced.Id);
        var instances = 1;
        SetUniform(_instanced.Uniform("instances"), &instances, ShaderUniformDataType.Int);
        Rlgl.DisableShader();

        // The core profile draws only with a vertex array bound, even one without attributes.
        _emptyArray = Rlgl.LoadVertexArray();
        GrowInstanceTexture(32);
    }

    /// <summary>Instances after which a long run of instances is handed to the driver; 0 hands the frame over whole.</summary>
    public int FlushEvery { get; set; }

    public static int UvId { get; } = Shader.PropertyToID("_MainTex_UV");

    public static int MainColorId { get; } = Shader.PropertyToID("_MainColor");

    public static int LerpColorId { get; } = Shader.PropertyToID("_LerpColor");

    /// <summary>
    /// Draws the frame's visible draws in their order, depth test on, culling off (mirrored sprites turn their
    /// winding), and counts them into <paramref name="stats"/>.
    /// </summary>
    public void Draw(DrawList draws, Engine.Graphics.Camera camera, in Float4x4 viewProjection, TextureCache textures, ref RenderStats stats)
    {
        var commands = draws.commands;
        UploadInstances(draws, camera);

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
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_instanceTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_emptyArray);

        var next = 0;
        _sinceFlush = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var draw = ref commands[i];
            if (!IsDrawn(draw, camera))
            {
                stats.skippedDraws++;
                continue;
            }

            var texture = textures.Get(draws.GetMainTexture(draw));
            stats.drawCalls++;
            stats.batches++;
            if (!draw.isInstanced)
            {
                stats.vertices += DrawSingle(draws, draw, texture);
                continue;
            }

            var start = next;
            var count = draw.instanceCount;
            stats.instancedCalls++;

            // Later draws of the same texture and mesh continue the same run of packed instances.
            while (i + 1 < commands.Length && CanJoin(draws, commands[i + 1], draw.mesh, texture, camera, textures))
            {
                i++;
                count += commands[i].instanceCount;
                stats.drawCalls++;
                stats.instancedCalls++;
            }

            next = start + count;
            stats.instances += count;
            stats.vertices += DrawInstances(draw.mesh, texture, start, count);
        }

        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _current = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_emptyArray);
        if (_instanceTexture != 0)
        {
            Rlgl.UnloadTexture(_instanceTexture);
            _instanceTexture = 0;
        }

        _instanced.Dispose();
        _tint.Dispose();
    }

    /// <summary>Our matrices are column-major math; the binding takes the native row-ordered layout.</summary>
    internal static Matrix4x4 ToGl(in Float4x4 m) => Matrix4x4.Transpose(m.ToNumerics());

    private static bool IsDrawn(in DrawCommand draw, Engine.Graphics.Camera camera) =>
        draw.IsVisibleTo(camera) && !draw.material.IsDestroyed;

    private static bool CanJoin(DrawList draws, in DrawCommand next, Mesh mesh, uint texture, Engine.Graphics.Camera camera, TextureCache textures) =>
        next.isInstanced && ReferenceEquals(next.mesh, mesh) && IsDrawn(next, camera) && textures.Get(draws.GetMainTexture(next)) == texture;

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

    // Every visible instanced draw's instances, in draw order, into one texture upload.
    private void UploadInstances(DrawList draws, Engine.Graphics.Camera camera)
    {
        var commands = draws.commands;
        var total = 0;
        foreach (ref readonly var draw in commands)
        {
            if (draw.isInstanced && IsDrawn(draw, camera))
            {
                total += draw.instanceCount;
            }
        }

        if (total == 0)
        {
            return;
        }

        var rows = (total + InstancesPerRow - 1) / InstancesPerRow;
        if (rows * InstancesPerRow > _packed.Length)
        {
            _packed = new PackedInstance[Math.Max(_packed.Length * 2, rows * InstancesPerRow)];
        }

        var at = 0;
        foreach (ref readonly var draw in commands)
        {
            if (!draw.isInstanced || !IsDrawn(draw, camera))
            {
                continue;
            }

            var matrices = draws.GetMatrices(draw);
            var uvs = draws.GetVectorArray(draw, UvId);
            var fill = uvs.Length >= matrices.Length ? default
                : draw.material.HasProperty(UvId) ? draw.material.GetVector(UvId) : DefaultUv;
            for (var k = 0; k < matrices.Length; k++)
            {
                // No per-instance rectangles: every instance shows the material's, or the whole texture.
                _packed[at++] = PackedInstance.Pack(matrices[k], k < uvs.Length ? uvs[k] : fill);
            }
        }

        if (rows > _instanceRows)
        {
            GrowInstanceTexture(Math.Max(rows, _instanceRows * 2));
        }

        fixed (PackedInstance* p = _packed)
        {
            Rlgl.UpdateTexture(_instanceTexture, 0, 0, InstancesPerRow * TexelsPerInstance, rows, PixelFormat.UncompressedR32G32B32A32, p);
        }
    }

    private void GrowInstanceTexture(int rows)
    {
        if (_instanceTexture != 0)
        {
            Rlgl.UnloadTexture(_instanceTexture);
        }

        _instanceTexture = Rlgl.LoadTexture(null, InstancesPerRow * TexelsPerInstance, rows, PixelFormat.UncompressedR32G32B32A32, 1);
        if (_instanceTexture == 0)
        {
            throw new InvalidOperationException($"The instance texture of {InstancesPerRow * TexelsPerInstance} x {rows} float texels could not be made.");
        }

        // Read with texelFetch; nearest without mipmaps keeps the texture complete.
        Rlgl.TextureParameters(_instanceTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(_instanceTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        _instanceRows = rows;
    }

    /// <summary>One GL draw per corner window for <paramref name="count"/> packed instances from <paramref name="start"/>; returns the vertices.</summary>
    private int DrawInstances(Mesh mesh, uint texture, int start, int count)
    {
        var corners = CornersOf(mesh);
        Use(_instanced.Id);
        Rlgl.EnableTexture(texture);
        for (var w = 0; w * MaxCorners < corners.Length; w++)
        {
            var n = SetCorners(corners, mesh, w, _instancedCorners, _instancedCornerCount, _instancedCornersOf, ref _instancedWindow);

            // gl_VertexID / n is the instance, gl_VertexID % n its corner. Every FlushEvery instances of the
            // frame the driver gets what is queued, so it rasterises while the rest is still being set up.
            for (var done = 0; done < count;)
            {
                var piece = FlushEvery > 0 ? Math.Min(count - done, Math.Max(1, FlushEvery - _sinceFlush)) : count - done;
                Rlgl.DrawVertexArray((start + done) * n, piece * n);
                done += piece;
                _sinceFlush += piece;
                if (FlushEvery > 0 && _sinceFlush >= FlushEvery)
                {
                    GlFlush.Run();
                    _sinceFlush = 0;
                }
            }
        }

        return corners.Length * count;
    }

    /// <summary>One GL draw (per corner window) for a single tinted draw; returns the vertices.</summary>
    private int DrawSingle(DrawList draws, in DrawCommand draw, uint texture)
    {
        var corners = CornersOf(draw.mesh);
        Use(_tint.Id);
        Rlgl.SetUniformMatrix(_tintModel, ToGl(draws.GetMatrices(draw)[0]));
        var uv = Resolve(draws, draw, UvId, DefaultUv);
        var main = Resolve(draws, draw, MainColorId, DefaultMainColor);
        var lerp = Resolve(draws, draw, LerpColorId, DefaultLerpColor);
        SetUniform(_tintUv, &uv, ShaderUniformDataType.Vec4);
        SetUniform(_tintMainColor, &main, ShaderUniformDataType.Vec4);
        SetUniform(_tintLerpColor, &lerp, ShaderUniformDataType.Vec4);
        Rlgl.EnableTexture(texture);
        for (var w = 0; w * MaxCorners < corners.Length; w++)
        {
            var n = SetCorners(corners, draw.mesh, w, _tintCorners, _tintCornerCount, _tintCornersOf, ref _tintWindow);
            Rlgl.DrawVertexArray(0, n);
        }

        return corners.Length;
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
    private Float4[] CornersOf(Mesh mesh)
    {
        if (_corners.TryGetValue(mesh, out var corners))
        {
            return corners;
        }

        var triangles = mesh.triangles;
        corners = new Float4[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var v = mesh.vertices[triangles[i]];
            var t = mesh.uv[triangles[i]];
            corners[i] = new Float4(v.x, v.y, t.x, t.y);
        }

        _corners.Add(mesh, corners);
        return corners;
    }

    private void Use(uint program)
    {
        if (_current != program)
        {
            Rlgl.EnableShader(program);
            _current = program;
        }
    }
}
