using System.Runtime.CompilerServices;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using G = BattleCore.Engine.Graphics.Graphics;

namespace GameSystems.Rendering;

public sealed partial class DrawSpriteInstanceSystem
{
    /// <summary>
    /// The instances of one material index collected in one frame, in up to 32 slices of 1023: 32 x 1023 x
    /// (64 + 16) bytes, allocated once when the buffer is made and reused every frame. The frame's draws read
    /// the slices in place, so they are written again only once the draw list no longer shares them.
    /// </summary>
    internal sealed class DrawMeshBuffer
    {
        public const int MAX_DEEP = 32;
        public const int MAX_SLICE = 1023;

        private Float4x4[][] matrixInstancedArray;
        private Float4[][] uvInstancedArray;

        // The slice being filled and how many it holds, so an add is one compare and two stores.
        private Float4x4[] _matrices;
        private Float4[] _uvs;
        private int _count;
        private int _slice;

        public DrawMeshBuffer(int matIndex)
        {
            matrixInstancedArray = new Float4x4[MAX_DEEP][];
            uvInstancedArray = new Float4[MAX_DEEP][];
            for (var i = 0; i < MAX_DEEP; i++)
            {
                matrixInstancedArray[i] = new Float4x4[MAX_SLICE];
                uvInstancedArray[i] = new Float4[MAX_SLICE];
            }

            _matrices = matrixInstancedArray[0];
            _uvs = uvInstancedArray[0];
            MatIndex = matIndex;
        }

        public int MatIndex { get; }

        /// <summary>Draw depth of the material's render layer, set by the draw system each frame.</summary>
        public float Depth { get; set; }

        /// <summary>Instances past the capacity this frame, which were not drawn.</summary>
        public int Dropped { get; private set; }

        /// <summary>Set once the drop has been reported, so a full buffer warns once per battle, not per frame.</summary>
        public bool DropReported { get; set; }

        /// <summary>True while the buffer holds at least one instance.</summary>
        public bool Enabeld => _count > 0 || _slice > 0;

        /// <summary>Appends one instance; past 32 x 1023 = 32736 instances in a frame the rest are dropped.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(in Float4x4 matrix, in Float4 uv)
        {
            var n = _count;
            var matrices = _matrices;
            if ((uint)n < (uint)matrices.Length)
            {
                // Straight from the cache into the slice, not through a copy on the stack.
                Unsafe.CopyBlockUnaligned(
                    ref Unsafe.As<Float4x4, byte>(ref matrices[n]),
                    ref Unsafe.As<Float4x4, byte>(ref Unsafe.AsRef(in matrix)),
                    (uint)Unsafe.SizeOf<Float4x4>());
                _uvs[n] = uv;
                _count = n + 1;
                return;
            }

            AddToNextSlice(matrix, uv);
        }

        /// <summary>
        /// One instanced draw per started slice, each reading the slice's matrices and rectangles where they
        /// are (the draw list copies nothing), so the caller must not add to the buffer again while the list
        /// holds these draws: until it is presented and cleared, or <see cref="DrawList.CopyShared"/> has run.
        /// </summary>
        public void DrawMesh(Mesh mesh, int layer, Material material, int shaderPropertyId)
        {
            var draws = G.drawList;
            for (var i = 0; i <= _slice; i++)
            {
                var count = i == _slice ? _count : MAX_SLICE;
                draws.AddMeshInstancedShared(mesh, 0, material, matrixInstancedArray[i], count, shaderPropertyId, uvInstancedArray[i],
                    false, false, layer, null);
            }
        }

        public void Clear()
        {
            _slice = 0;
            _count = 0;
            _matrices = matrixInstancedArray[0];
            _uvs = uvInstancedArray[0];
            Dropped = 0;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void AddToNextSlice(in Float4x4 matrix, in Float4 uv)
        {
            if (_slice == MAX_DEEP - 1)
            {
                Dropped++;
                return;
            }

            _slice++;
            _matrices = matrixInstancedArray[_slice];
            _uvs = uvInstancedArray[_slice];
            _matrices[0] = matrix;
            _uvs[0] = uv;
            _count = 1;
        }

        public void Destroy()
        {
            matrixInstancedArray = null!;
            uvInstancedArray = null!;
            _matrices = null!;
            _uvs = null!;
        }
    }
}
