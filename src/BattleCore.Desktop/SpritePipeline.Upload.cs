using System.Diagnostics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using Raylib_cs;

namespace BattleCore.Desktop;

// Upload: the frame's instances packed once, in draw order, into the one instance texture.
internal sealed unsafe partial class SpritePipeline
{
    /// <summary>
    /// Stopwatch ticks the last frame spent packing its instances on the CPU (the upload not counted), so a
    /// benchmark can count this per-sprite step with the draw system's, where the per-sprite work is.
    /// </summary>
    internal long LastPackTicks { get; private set; }

    // One draw's kept-texel bounds while it is packed; a draw holds at most this many instances.
    private readonly float[] _kept = new float[DrawList.MaxInstances];

    /// <summary>
    /// Packs every visible instanced draw's instances, in draw order, into one texture upload. Returns whether
    /// the frame needs the depth test: not when no draw lies farther than one drawn before it, for then each
    /// fragment would pass the test anyway (equal depths pass too, so the later draw covers, as without it).
    /// </summary>
    private bool UploadInstances(DrawList draws, Engine.Graphics.Camera camera, out int total)
    {
        var commands = draws.commands;
        total = 0;
        foreach (ref readonly var draw in commands)
        {
            if (draw.isInstanced && IsDrawn(draw, camera))
            {
                total += draw.instanceCount;
            }
        }

        var rows = (total + InstancesPerRow - 1) / InstancesPerRow;
        if (rows * InstancesPerRow > _packed.Length)
        {
            _packed = new PackedInstance[Math.Max(_packed.Length * 2, rows * InstancesPerRow)];
        }

        var packStart = Stopwatch.GetTimestamp();

        // Last draw first: the draw system has just written the last draws' instances, which are still in the
        // core's cache, and reading the first ones first would push those out. Each draw's place in the upload
        // is still its place in draw order. The order test compares each draw with the one drawn after it.
        var at = total;
        var following = float.NegativeInfinity;
        var outOfOrder = false;
        for (var i = commands.Length - 1; i >= 0; i--)
        {
            ref readonly var draw = ref commands[i];
            if (!IsDrawn(draw, camera))
            {
                continue;
            }

            var matrices = draws.GetMatrices(draw);
            if (!draw.isInstanced)
            {
                // A single draw's corners take depth from its whole matrix; a tilted one is not flat.
                ref readonly var m = ref matrices[0];
                outOfOrder |= m.c0.z != 0f || m.c1.z != 0f || !(following <= m.c3.z);
                following = m.c3.z;
                continue;
            }

            var uvs = draws.GetVectorArray(draw, UvId);
            at -= matrices.Length;
            var packed = _packed.AsSpan(at, matrices.Length);
            var bounds = CornersOf(draw.mesh).isQuad ? BoundsOf(draws.GetMainTexture(draw)) : null;
            outOfOrder |= bounds is not null && uvs.Length >= matrices.Length
                ? PackTrimmed(matrices, uvs, packed, bounds) // The sprite batches' case: a rectangle per instance.
                : PackAny(draw, matrices, uvs, packed, bounds);
            outOfOrder |= !(following <= matrices[^1].c3.z);
            following = matrices[0].c3.z;
        }

        LastPackTicks = Stopwatch.GetTimestamp() - packStart;
        if (total == 0)
        {
            return outOfOrder;
        }

        if (rows > _instanceRows)
        {
            GrowInstanceTexture(Math.Max(rows, _instanceRows * 2));
        }

        fixed (PackedInstance* p = _packed)
        {
            Rlgl.UpdateTexture(_instanceTexture, 0, 0, InstancesPerRow * TexelsPerInstance, rows, PixelFormat.UncompressedR32G32B32A32, p);
        }

        return outOfOrder;
    }

    // One draw's instances, each with its own rectangle; returns whether a depth inside it came out of order.
    // The bounds are looked up in a pass of their own, so the packing loop makes no call and keeps its values
    // in registers.
    private bool PackTrimmed(ReadOnlySpan<Float4x4> matrices, ReadOnlySpan<Float4> uvs, Span<PackedInstance> packed, OpaqueBounds bounds)
    {
        var n = packed.Length;
        var kept = _kept.AsSpan(0, n);
        uvs = uvs[..n];
        matrices = matrices[..n];
        for (var k = 0; k < kept.Length; k++)
        {
            kept[k] = bounds.Of(uvs[k]);
        }

        var outOfOrder = false;
        var last = float.PositiveInfinity;
        for (var k = 0; k < n; k++)
        {
            ref readonly var m = ref matrices[k];
            var z = m.c3.z;
            outOfOrder |= !(z <= last);
            last = z;
            PackedInstance.Pack(ref packed[k], m, uvs[k], kept[k]);
        }

        return outOfOrder;
    }

    // Any other instanced draw: fewer rectangles than instances, or a mesh that is not the unit quad.
    private static bool PackAny(in DrawCommand draw, ReadOnlySpan<Float4x4> matrices, ReadOnlySpan<Float4> uvs, Span<PackedInstance> packed, OpaqueBounds? bounds)
    {
        var fill = uvs.Length >= matrices.Length ? default
            : draw.material.HasProperty(UvId) ? draw.material.GetVector(UvId) : DefaultUv;
        var fillBounds = bounds?.Of(fill) ?? OpaqueBounds.Whole;
        var outOfOrder = false;
        var last = float.PositiveInfinity;
        for (var k = 0; k < packed.Length; k++)
        {
            ref readonly var m = ref matrices[k];
            var z = m.c3.z;
            outOfOrder |= !(z <= last);
            last = z;

            // No per-instance rectangles: every instance shows the material's, or the whole texture.
            if (k < uvs.Length)
            {
                ref readonly var uv = ref uvs[k];
                PackedInstance.Pack(ref packed[k], m, uv, bounds?.Of(uv) ?? OpaqueBounds.Whole);
            }
            else
            {
                PackedInstance.Pack(ref packed[k], m, fill, fillBounds);
            }
        }

        return outOfOrder;
    }

    // The white texel of a material without a texture is kept everywhere.
    private OpaqueBounds? BoundsOf(Engine.Graphics.Texture2D? texture)
    {
        if (texture is null)
        {
            return null;
        }

        if (!_bounds.TryGetValue(texture, out var bounds))
        {
            bounds = new OpaqueBounds(texture, _alphaCutoff);
            _bounds.Add(texture, bounds);
        }

        return bounds;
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
}
