using System.Runtime.CompilerServices;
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
    /// Everything is inlined into the walk and only rare cases call out (a bad content index, a new buffer,
    /// a full slice, a turn), so the walk's loop keeps its values in registers.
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
                && c.isFlipX == t.isFlipX && c.isFlipY == t.isFlipY
                && c.rotation == t.rotation
                && c.scale.x == t.scale.x && c.scale.y == t.scale.y)
            {
                if (c.position.x != t.position.x || c.position.y != t.position.y)
                {
                    // The position is the matrix's translation alone, so a move leaves the rest as placed.
                    c.position = t.position;
                    c.matrix.c3.x = t.position.x;
                    c.matrix.c3.y = t.position.y;
                }

                Buffer(c.matIndex).Add(c.matrix, c.uv);
                return;
            }

            var index = s.index;
            var content = (uint)index < (uint)_contentCount ? _contents[index] : FrameContentMgr.Instance.GetFrameConent(index);
            ref readonly var info = ref content.GetSpriteUVInfo(s.state, s.stateIndex);
            var buffer = Buffer(info.matIndex);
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
