using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;

namespace GameSystems.Rendering;

public sealed partial class DrawSpriteInstanceSystem
{
    /// <summary>
    /// One sprite of the walk: reuse the cached matrix and rectangle while the frame and everything but the
    /// position stay the same (a move rewrites only the translation), else look the frame up and place it.
    /// The cached case is inlined into the walk; the rest (a changed frame, a new buffer, a full slice) calls
    /// out, so the walk's loop stays short.
    /// </summary>
    private struct PlaceSprite : IEntityAction<TransformComponent, SpriteInstanceComponent, SpriteIndexComponent>
    {
        private readonly DrawSpriteInstanceSystem _system;
        private readonly FrameContent[] _contents;
        private readonly int _contentCount;
        private readonly bool _cacheHolds;
        private DrawMeshBuffer?[] _buffers;

        public PlaceSprite(DrawSpriteInstanceSystem system, FrameContentMgr registry, bool cacheHolds)
        {
            _system = system;
            // A released registry has no table; every index then goes to the registry, which says so.
            _contents = registry.Contents ?? Array.Empty<FrameContent>();
            _contentCount = Math.Min(registry.ContentCount, _contents.Length);
            _cacheHolds = cacheHolds;
            _buffers = system.drawMeshBuffers;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Execute(int entity, ref TransformComponent t, ref SpriteInstanceComponent c, ref SpriteIndexComponent s)
        {
            // Exact float equality: a NaN turn or scale never matches, so it takes the full path. A placed
            // matrix ends in 1, so a component never filled (all zeros) never passes for a cached one.
            if (_cacheHolds && !t.useMatrix && c.matrix.c3.w == 1f
                && c.index == s.index && c.state == s.state && c.stateIndex == s.stateIndex
                && SameFlips(t, c) && SameScaleAndTurn(t, c))
            {
                var position = Pair(t.position);
                if (Vector128.Equals(Pair(c.position), position).ExtractMostSignificantBits() != 0b1111)
                {
                    // The position is the matrix's translation alone, so a move leaves the rest as placed.
                    c.position = t.position;
                    Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref c.matrix.c3.x), position.AsDouble().ToScalar());
                }

                Buffer(c.matIndex).Add(c.matrix, c.uv);
                return;
            }

            Place(_system, _contents, _contentCount, ref t, ref c, ref s);
        }

        // Out of the walk's loop: a sprite whose frame, scale, turn or flips changed, or placed in a parent's
        // frame, is looked up and placed from scratch. Kept apart so the loop does not set up a matrix of its
        // own for every sprite.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Place(
            DrawSpriteInstanceSystem system, FrameContent[] contents, int contentCount,
            ref TransformComponent t, ref SpriteInstanceComponent c, ref SpriteIndexComponent s)
        {
            var index = s.index;
            var content = (uint)index < (uint)contentCount ? contents[index] : FrameContentMgr.Instance.GetFrameConent(index);
            ref readonly var info = ref content.GetSpriteUVInfo(s.state, s.stateIndex);
            var buffers = system.drawMeshBuffers;
            var matIndex = info.matIndex;
            var buffer = (uint)matIndex < (uint)buffers.Length && buffers[matIndex] is { } known ? known : system.GetBuffer(matIndex);
            var m = SpritePlacement.MatrixAtDepth(t, info.size, buffer.Depth);
            if (t.useMatrix)
            {
                // Placed in the parent's frame every frame; the cache is left as it was.
                m = t.matrix * m;
            }
            else
            {
                c.isFlipX = t.isFlipX;
                c.isFlipY = t.isFlipY;
                c.position = t.position;
                c.rotation = t.rotation;
                c.scale = t.scale;
                c.index = s.index;
                c.state = s.state;
                c.stateIndex = s.stateIndex;
                c.matIndex = info.matIndex;
                c.matrix = m;
                c.uv = info.uv;
            }

            buffer.Add(m, info.uv);
        }

        // Scale x, scale y and turn in one compare, with IEEE equality (a NaN differs, -0 equals 0). Both
        // components hold scale, rotation and the two flips one after another, so 16 bytes from the scale
        // stay inside each; the fourth lane (the flips) is not looked at here.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SameScaleAndTurn(in TransformComponent t, in SpriteInstanceComponent c)
        {
            var a = Unsafe.ReadUnaligned<Vector128<float>>(ref Unsafe.As<Float2, byte>(ref Unsafe.AsRef(in t.scale)));
            var b = Unsafe.ReadUnaligned<Vector128<float>>(ref Unsafe.As<Float2, byte>(ref Unsafe.AsRef(in c.scale)));
            return (Vector128.Equals(a, b).ExtractMostSignificantBits() & 0b0111) == 0b0111;
        }

        // Both flips, side by side in each component, in one compare.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SameFlips(in TransformComponent t, in SpriteInstanceComponent c) =>
            Unsafe.As<bool, ushort>(ref Unsafe.AsRef(in t.isFlipX)) == Unsafe.As<bool, ushort>(ref Unsafe.AsRef(in c.isFlipX));

        // A position as the low two lanes of a vector, the high two zero, so two positions compare at once.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> Pair(in Float2 p) =>
            Vector128.CreateScalar(Unsafe.ReadUnaligned<double>(ref Unsafe.As<Float2, byte>(ref Unsafe.AsRef(in p)))).AsSingle();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private DrawMeshBuffer Buffer(int matIndex)
        {
            var buffers = _buffers;
            if ((uint)matIndex < (uint)buffers.Length && buffers[matIndex] is { } buffer)
            {
                return buffer;
            }

            buffer = NewBuffer(_system, matIndex);
            _buffers = _system.drawMeshBuffers;
            return buffer;
        }

        // The first sprite of a texture makes its buffer (and may grow the table).
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static DrawMeshBuffer NewBuffer(DrawSpriteInstanceSystem system, int matIndex) => system.GetBuffer(matIndex);
    }
}
