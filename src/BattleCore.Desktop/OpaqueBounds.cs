using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using BattleCore.Engine.Mathematics;
using Texture2D = BattleCore.Engine.Graphics.Texture2D;

namespace BattleCore.Desktop;

/// <summary>
/// Where the kept texels (alpha at or above the cut-off) of each texture rectangle of one texture lie, so a
/// quad can be drawn shrunk to them: the texels it leaves out would all be cut out, and a software rasteriser
/// pays for every fragment it shades, cut or not. Bounds are in the rectangle's own 0..1 frame (v from the
/// bottom), grown by one texel for filtering, rounded outwards to 1/63 and packed 6 bits a side into a whole
/// number that a float holds exactly. Each rectangle is scanned once; the table is allocation-free for
/// rectangles it has seen. Window thread only.
/// </summary>
internal sealed class OpaqueBounds
{
    /// <summary>Bounds that keep the whole rectangle.</summary>
    public const float Whole = (63 << 12) | (63 << 18);

    /// <summary>Rectangles remembered per texture; past it new ones draw whole rather than grow the table.</summary>
    public const int MaxRects = 4096;

    /// <summary>Larger rectangles are not scanned (a one-off stall); they draw whole.</summary>
    public const int MaxScannedTexels = 512 * 512;

    private const int Steps = 63;
    private const int FrontBits = 6;

    private readonly Texture2D _texture;
    private readonly byte _threshold;
    private Float4[] _keys = new Float4[64];
    private float[] _values = new float[64];
    private bool[] _used = new bool[64];
    private int _count;

    // Answers for the rectangles met last, by their exact bits in a small direct-mapped table: a frame's
    // sprites show a handful of rectangles in any order, so most instances are answered by one compare
    // without the table's hash and probe.
    private readonly Front[] _front = new Front[1 << FrontBits];

    public OpaqueBounds(Texture2D texture, float alphaCutoff)
    {
        _texture = texture;
        _threshold = Threshold(alphaCutoff);
    }

    public int Count => _count;

    /// <summary>The packed bounds of the kept texels of rectangle <paramref name="uv"/> ("_MainTex_UV": scale x, y, offset x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Of(in Float4 uv)
    {
        var key = Unsafe.ReadUnaligned<Vector128<int>>(ref Unsafe.As<Float4, byte>(ref Unsafe.AsRef(in uv)));
        ref var front = ref _front[FrontSlot(key)];
        if (front.filled && front.key == key)
        {
            return front.value;
        }

        var value = Lookup(uv);
        front.key = key;
        front.value = value;
        front.filled = true;
        return value;
    }

    /// <summary>The packed form of bounds x0, y0, x1, y1 in steps of 1/63.</summary>
    public static float Pack(int x0, int y0, int x1, int y1) => x0 | (y0 << 6) | (x1 << 12) | (y1 << 18);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private float Lookup(in Float4 uv)
    {
        var mask = _keys.Length - 1;
        var i = Hash(uv) & mask;
        while (_used[i])
        {
            if (_keys[i].Equals(uv))
            {
                return _values[i];
            }

            i = (i + 1) & mask;
        }

        var value = Scan(uv);
        if (_count < MaxRects)
        {
            if ((_count + 1) * 2 > _keys.Length)
            {
                Grow();
            }

            Insert(uv, value);
        }

        return value;
    }

    // Frames of one sheet differ in their offsets, so those pick the slot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FrontSlot(Vector128<int> key) =>
        (int)(((uint)key.GetElement(2) * 0x9E3779B1u ^ (uint)key.GetElement(3) * 0x85EBCA77u) >> (32 - FrontBits));

    // The shader keeps a texel when alpha / 255 >= cut-off; a hair of slack keeps a cut-off that is exactly
    // some alpha / 255 from losing that alpha to rounding.
    private static byte Threshold(float cutoff)
    {
        var a = 0;
        while (a < 255 && a / 255f < cutoff - 1e-6f)
        {
            a++;
        }

        return (byte)a;
    }

    private static int Hash(in Float4 uv)
    {
        var h = (uint)BitConverter.SingleToInt32Bits(uv.x) * 0x9E3779B1u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(uv.y)) * 0x85EBCA77u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(uv.z)) * 0xC2B2AE3Du;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(uv.w)) * 0x27D4EB2Fu;
        return (int)(h ^ (h >> 15));
    }

    private void Insert(in Float4 key, float value)
    {
        var mask = _keys.Length - 1;
        var i = Hash(key) & mask;
        while (_used[i])
        {
            i = (i + 1) & mask;
        }

        _keys[i] = key;
        _values[i] = value;
        _used[i] = true;
        _count++;
    }

    private void Grow()
    {
        var keys = _keys;
        var values = _values;
        var used = _used;
        _keys = new Float4[keys.Length * 2];
        _values = new float[keys.Length * 2];
        _used = new bool[keys.Length * 2];
        _count = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            if (used[i])
            {
                Insert(keys[i], values[i]);
            }
        }
    }

    // Rectangles that reach past the texture, run backwards or hold a NaN sample clamped or mirrored texels
    // a scan would not see: those draw whole.
    private float Scan(in Float4 uv)
    {
        var w = _texture.width;
        var h = _texture.height;
        var u0 = uv.z * w;
        var u1 = (uv.z + uv.x) * w;
        var v0 = uv.w * h;
        var v1 = (uv.w + uv.y) * h;
        if (!(uv.x > 0f && uv.y > 0f && u0 >= 0f && v0 >= 0f && u1 <= w && v1 <= h))
        {
            return Whole;
        }

        var c0 = (int)MathF.Floor(u0);
        var c1 = Math.Min(w, (int)MathF.Ceiling(u1));
        var r0 = (int)MathF.Floor(v0);
        var r1 = Math.Min(h, (int)MathF.Ceiling(v1));
        if ((long)(c1 - c0) * (r1 - r0) > MaxScannedTexels)
        {
            return Whole;
        }

        // Columns and rows of the kept texels; rows counted from the bottom, as v is.
        int minC = int.MaxValue, maxC = -1, minR = int.MaxValue, maxR = -1;
        var pixels = _texture.pixels;
        for (var r = r0; r < r1; r++)
        {
            var row = (h - 1 - r) * w * 4;
            for (var c = c0; c < c1; c++)
            {
                if (pixels[row + c * 4 + 3] >= _threshold)
                {
                    minC = Math.Min(minC, c);
                    maxC = Math.Max(maxC, c);
                    minR = Math.Min(minR, r);
                    maxR = Math.Max(maxR, r);
                }
            }
        }

        if (maxC < 0)
        {
            // Nothing kept: a quad of no area, which draws nothing, as the cut-out would.
            return 0f;
        }

        // One texel more on each side: a filtered sample near the edge mixes in its neighbour.
        return Pack(
            Down((minC - 1 - u0) / (u1 - u0)), Down((minR - 1 - v0) / (v1 - v0)),
            Up((maxC + 2 - u0) / (u1 - u0)), Up((maxR + 2 - v0) / (v1 - v0)));
    }

    private struct Front
    {
        public Vector128<int> key;
        public float value;
        public bool filled;
    }

    private static int Down(float t) => Math.Clamp((int)MathF.Floor(t * Steps), 0, Steps);

    private static int Up(float t) => Math.Clamp((int)MathF.Ceiling(t * Steps), 0, Steps);
}
