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
    /// Neighbours in the filter mostly share a content and a texture, so the last of each is kept.
    /// </summary>
    private struct PlaceSprite : IEntityAction<TransformComponent, SpriteInstanceComponent, SpriteIndexComponent>
    {
        private readonly DrawSpriteInstanceSystem _system;
        private readonly FrameContentMgr _registry;
        private readonly bool _cacheHolds;
        private int _contentIndex;
        private FrameContent? _content;
        private int _matIndex;
        private DrawMeshBuffer? _buffer;

        public PlaceSprite(DrawSpriteInstanceSystem system, FrameContentMgr registry, bool cacheHolds)
        {
            _system = system;
            _registry = registry;
            _cacheHolds = cacheHolds;
            _contentIndex = -1;
            _matIndex = -1;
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

            Place(ref t, ref c, ref s);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Place(ref TransformComponent t, ref SpriteInstanceComponent c, ref SpriteIndexComponent s)
        {
            var content = s.index == _contentIndex ? _content! : Content(s.index);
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
            if (matIndex == _matIndex)
            {
                return _buffer!;
            }

            _matIndex = matIndex;
            return _buffer = _system.GetBuffer(matIndex);
        }

        // Only a loaded index is kept: any other is answered (and reported) by the registry each time.
        private FrameContent Content(int index)
        {
            var content = _registry.GetFrameConent(index);
            if ((uint)index < (uint)_registry.ContentCount)
            {
                _contentIndex = index;
                _content = content;
            }

            return content;
        }
    }
}
