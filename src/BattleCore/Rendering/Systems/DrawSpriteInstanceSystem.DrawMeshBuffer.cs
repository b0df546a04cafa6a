using System.Runtime.CompilerServices;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using G = BattleCore.Engine.Graphics.Graphics;

namespace GameSystems.Rendering;

public sealed partial class DrawSpriteInstanceSystem
{
    /// <summary>
    /// The instances of one material index collected in one frame, in up to 32 slices of 1023: 32 x 1023 x
    /// (64 + 16) bytes and one property block, allocated once when the buffer is made and reused every frame.
    /// </summary>
    internal sealed class DrawMeshBuffer
    {
        public const int MAX_DEEP = 32;
        public const int MAX_SLICE = 1023;

        // One block per buffer for its whole life: a draw copies the block's values when it is issued,
        // so refilling it for the next slice or frame costs nothing.
        private readonly MaterialPropertyBlock _block = new();
        private Float4x4[][] matrixInstancedArray;
        private Float4[][] uvInstancedArray;
        private int index2;
        private int index1;

        public DrawMeshBuffer(int matIndex)
        {
            matrixInstancedArray = new Float4x4[MAX_DEEP][];
            uvInstancedArray = new Float4[MAX_DEEP][];
            for (var i = 0; i < MAX_DEEP; i++)
            {
                matrixInstancedArray[i] = new Float4x4[MAX_SLICE];
                uvInstancedArray[i] = new Float4[MAX_SLICE];
            }

            index2 = -1;
            index1 = 0;
            MatIndex = matIndex;
        }

        public int MatIndex { get; }

        /// <summary>Instances past the capacity this frame, which were not drawn.</summary>
        public int Dropped { get; private set; }

        /// <summary>Set once the drop has been reported, so a full buffer warns once per battle, not per frame.</summary>
        public bool DropReported { get; set; }

        /// <summary>True while the buffer holds at least one instance.</summary>
        public bool Enabeld => index1 >= 0 && index2 >= 0;

        /// <summary>Appends one instance; past 32 x 1023 = 32736 instances in a frame the rest are dropped.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(in Float4x4 matrix, in Float4 uv)
        {
            index2++;
            if (index2 > MAX_SLICE - 1)
            {
                index2 = 0;
                index1++;
            }

            if (index1 >= MAX_DEEP)
            {
                Dropped++;
                return;
            }

            matrixInstancedArray[index1][index2] = matrix;
            uvInstancedArray[index1][index2] = uv;
        }

        /// <summary>One instanced draw per started slice, through the buffer's one property block.</summary>
        public void DrawMesh(Mesh mesh, int layer, Material material, int shaderPropertyId)
        {
            var block = _block;
            block.Clear();
            var last = Math.Min(index1, MAX_DEEP - 1);
            for (var i = 0; i <= last; i++)
            {
                block.SetVectorArray(shaderPropertyId, uvInstancedArray[i]);
                var count = i == index1 ? index2 + 1 : MAX_SLICE;
                G.DrawMeshInstanced(mesh, 0, material, matrixInstancedArray[i], count, block, false, false, layer, null);
            }
        }

        public void Clear()
        {
            index2 = -1;
            index1 = 0;
            Dropped = 0;
        }

        public void Destroy()
        {
            _block.Clear();
            matrixInstancedArray = null!;
            uvInstancedArray = null!;
        }
    }
}
