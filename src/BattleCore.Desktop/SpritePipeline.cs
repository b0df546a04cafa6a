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
/// instanced draw one instance at a time). Instanced quads shrink to the kept texels of their frame
/// (<see cref="OpaqueBounds"/>) and draw without blending, as a cut-out texel is either drawn whole or not at
/// all; a single draw is one GL draw with its values as uniforms, blended, as its tint may fade it.
/// The frame's work is split in three files: packing and upload, uniforms, and this draw loop.
/// Needs the window's GL context.
/// </summary>
internal sealed unsafe partial class SpritePipeline : IDisposable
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
    private readonly int _instancedTrimmed;
    private readonly int _tintViewProjection;
    private readonly int _tintModel;
    private readonly int _tintUv;
    private readonly int _tintMainColor;
    private readonly int _tintLerpColor;
    private readonly int _tintCorners;
    private readonly int _tintCornerCount;
    private readonly uint _emptyArray;
    private readonly ConditionalWeakTable<Mesh, MeshCorners> _corners = new();
    private readonly ConditionalWeakTable<Engine.Graphics.Texture2D, OpaqueBounds> _bounds = new();
    private readonly float _alphaCutoff;
    private PackedInstance[] _packed = new PackedInstance[InstancesPerRow * 32];
    private uint _instanceTexture;
    private int _instanceRows;
    private int _sinceFlush;
    private int _flushAt;
    private uint _current;
    private int _trimmed = -1;

    // The mesh and window whose corners each program's uniforms hold; weak, so no mesh is kept alive.
    private readonly WeakReference<Mesh?> _instancedCornersOf = new(null);
    private int _instancedWindow = -1;
    private readonly WeakReference<Mesh?> _tintCornersOf = new(null);
    private int _tintWindow = -1;

    public SpritePipeline(float alphaCutoff)
    {
        _alphaCutoff = alphaCutoff;
        _instanced = GlProgram.Load("instanced sprite", SpriteShaders.InstancedVertex, SpriteShaders.InstancedFragment);
        _tint = GlProgram.Load("tinted sprite", SpriteShaders.TintVertex, SpriteShaders.TintFragment);

        _instancedViewProjection = _instanced.Uniform("viewProjection");
        _instancedCorners = _instanced.Uniform("corners");
        _instancedCornerCount = _instanced.Uniform("cornerCount");
        _instancedTrimmed = _instanced.Uniform("trimmed");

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

    /// <summary>A frame is not cut into pieces smaller than this: each flush costs the rasteriser a reload of its tiles.</summary>
    public const int MinFlushPiece = 2048;

    /// <summary>
    /// Instances after which a long run of instances is handed to the driver; 0 hands the frame over whole.
    /// A frame of fewer instances than this, but of at least twice <see cref="MinFlushPiece"/>, goes in halves.
    /// </summary>
    public int FlushEvery { get; set; }

    public static int UvId { get; } = Shader.PropertyToID("_MainTex_UV");

    public static int MainColorId { get; } = Shader.PropertyToID("_MainColor");

    public static int LerpColorId { get; } = Shader.PropertyToID("_LerpColor");

    /// <summary>
    /// Draws the frame's visible draws in their order, depth test on unless they come far to near already,
    /// culling off (mirrored sprites turn their winding), and counts them into <paramref name="stats"/>.
    /// </summary>
    public void Draw(DrawList draws, Engine.Graphics.Camera camera, in Float4x4 viewProjection, TextureCache textures, ref RenderStats stats)
    {
        var commands = draws.commands;
        var depthTest = UploadInstances(draws, camera, out var instances);
        _flushAt = FlushPiece(FlushEvery, instances);

        Rlgl.DrawRenderBatchActive();
        if (depthTest)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        Rlgl.DisableBackfaceCulling();
        var vp = ToGl(viewProjection);
        Rlgl.EnableShader(_instanced.Id);
        Rlgl.SetUniformMatrix(_instancedViewProjection, vp);
        Rlgl.EnableShader(_tint.Id);
        Rlgl.SetUniformMatrix(_tintViewProjection, vp);
        _current = _tint.Id;
        Rlgl.EnableColorBlend();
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
        Rlgl.EnableColorBlend();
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

    // A frame shorter than the interval is still handed over in halves, so the set-up of its second half
    // overlaps the rasterising of its first.
    internal static int FlushPiece(int every, int instances) =>
        every <= 0 ? 0 : Math.Min(every, Math.Max(MinFlushPiece, (instances + 1) / 2));

    private static bool IsDrawn(in DrawCommand draw, Engine.Graphics.Camera camera) =>
        draw.IsVisibleTo(camera) && !draw.material.IsDestroyed;

    private static bool CanJoin(DrawList draws, in DrawCommand next, Mesh mesh, uint texture, Engine.Graphics.Camera camera, TextureCache textures) =>
        next.isInstanced && ReferenceEquals(next.mesh, mesh) && IsDrawn(next, camera) && textures.Get(draws.GetMainTexture(next)) == texture;

    /// <summary>One GL draw per corner window for <paramref name="count"/> packed instances from <paramref name="start"/>; returns the vertices.</summary>
    private int DrawInstances(Mesh mesh, uint texture, int start, int count)
    {
        var shape = CornersOf(mesh);
        var corners = shape.corners;
        Use(_instanced.Id);
        SetTrimmed(shape.isQuad);
        Rlgl.EnableTexture(texture);
        for (var w = 0; w * MaxCorners < corners.Length; w++)
        {
            var n = SetCorners(corners, mesh, w, _instancedCorners, _instancedCornerCount, _instancedCornersOf, ref _instancedWindow);

            // gl_VertexID / n is the instance, gl_VertexID % n its corner. Every _flushAt instances of the
            // frame the driver gets what is queued, so it rasterises while the rest is still being set up.
            for (var done = 0; done < count;)
            {
                var piece = _flushAt > 0 ? Math.Min(count - done, Math.Max(1, _flushAt - _sinceFlush)) : count - done;
                Rlgl.DrawVertexArray((start + done) * n, piece * n);
                done += piece;
                _sinceFlush += piece;
                if (_flushAt > 0 && _sinceFlush >= _flushAt)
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
        var corners = CornersOf(draw.mesh).corners;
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

    // Cut-out instances draw opaque; a single draw blends, as its tint's alpha may fade it.
    private void Use(uint program)
    {
        if (_current != program)
        {
            Rlgl.EnableShader(program);
            if (program == _instanced.Id)
            {
                Rlgl.DisableColorBlend();
            }
            else
            {
                Rlgl.EnableColorBlend();
            }

            _current = program;
        }
    }
}
