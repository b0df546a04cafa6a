/*
 * Tests how draws are recorded: what is copied when a draw is issued, what stays shared with the
 * caller, which counts are refused, and that a warmed frame allocates nothing. Most tests use
 * their own draw list; those that go through the static graphics class clear or present its frame.
 * The usual method is to record a draw, change the caller's arrays or property block, and then
 * read the draw back.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Tests.Graphics;

public class DrawListTests
{
    private static readonly int UvId = Shader.PropertyToID("_MainTex_UV");
    private static readonly int ColorId = Shader.PropertyToID("_MainColor");

    /// <summary>
    /// The quad and the material serve as plain arguments; the assertions look at the recorded data
    /// around them.
    /// </summary>
    private readonly Mesh _quad = Mesh.CreateQuad();
    private readonly Material _material = new("Sprite");

    [Fact]
    public void InstancedDraw_CopiesMatricesAndPerInstanceArrays_WhenIssued()
    {
        var list = new DrawList();
        // Sized to the largest instance count a draw accepts, although three entries are filled,
        // so the slice passed must set the count.
        var matrices = new Float4x4[1023];
        var uvs = new Float4[1023];
        for (var i = 0; i < 3; i++)
        {
            matrices[i] = Float4x4.Translate(new Float3(i, 0, 0));
            uvs[i] = new Float4(1, 1, i, 0);
        }

        var block = new MaterialPropertyBlock();
        block.SetVectorArray(UvId, uvs);
        list.AddMeshInstanced(_quad, 0, _material, matrices.AsSpan(0, 3), block);

        // The caller reuses everything for the next slice straight away.
        matrices[1] = Float4x4.identity;
        uvs[1] = default;
        block.Clear();
        block.SetVectorArray(UvId, uvs);
        list.AddMeshInstanced(_quad, 0, _material, matrices.AsSpan(0, 2), block);

        ref readonly var first = ref list[0];
        Assert.Equal(3, first.instanceCount);
        // The fourth column holds the translation: instance 1 keeps x = 1 although the caller has
        // since overwritten that matrix.
        Assert.Equal(new Float4(1, 0, 0, 1), list.GetMatrices(first)[1].c3);
        var firstUvs = list.GetVectorArray(first, UvId);
        // The block held 1023 vectors, but the draw exposes as many as it has instances.
        Assert.Equal(3, firstUvs.Length);
        Assert.Equal(new Float4(1, 1, 1, 0), firstUvs[1]);
        Assert.Equal(default, list.GetVectorArray(list[1], UvId)[1]);
        Assert.Equal(Float4x4.identity, list.GetMatrices(list[1])[1]);
    }

    [Fact]
    public void SharedDraw_ReadsTheOwnersArraysUntilCopied_BesideCopiedDraws()
    {
        var list = new DrawList();
        var matrices = new Float4x4[1023];
        var uvs = new Float4[1023];
        matrices[1] = Float4x4.Translate(new Float3(5, 0, 0));
        uvs[1] = new Float4(1, 1, 5, 0);
        var block = new MaterialPropertyBlock();
        // A copied draw goes in first, and a single one last, to show that shared data does not
        // disturb the storage of its neighbours.
        block.SetVectorArray(UvId, new[] { new Float4(7, 7, 7, 7) });
        list.AddMeshInstanced(_quad, 0, _material, new[] { Float4x4.Translate(new Float3(7, 0, 0)) }, block);
        // Two instances on layer 3, with matrices and vectors still read from the caller's arrays.
        list.AddMeshInstancedShared(_quad, 0, _material, matrices, 2, UvId, uvs, false, false, 3);
        // A count of zero records no draw, which is why the list holds three draws after four
        // calls.
        list.AddMeshInstancedShared(_quad, 0, _material, matrices, 0, UvId, uvs);
        list.AddMesh(_quad, Float4x4.Translate(new Float3(8, 0, 0)), _material, 0);

        // Not copied: a write before the list is presented shows in the draw.
        matrices[1].c3.y = 6;
        Assert.Equal(3, list.Count);
        // One copied matrix, two shared and one single: shared instances count before they are
        // copied.
        Assert.Equal(4, list.MatrixCount);
        ref readonly var shared = ref list[1];
        Assert.True(shared.isInstanced);
        Assert.Equal((2, 1, 3, false), (shared.instanceCount, shared.propertyCount, shared.layer, shared.castShadows));
        Assert.Equal(new Float4(5, 6, 0, 1), list.GetMatrices(shared)[1].c3);
        Assert.Equal(2, list.GetVectorArray(shared, UvId).Length);
        Assert.Equal(DrawPropertyKind.VectorArray, list.GetProperties(shared)[0].kind);

        // From here on the list owns the data, so wiping the caller's arrays must leave the draw
        // as it was, including the y = 6 written after recording.
        list.CopyShared();
        matrices[1] = default;
        uvs[1] = default;

        // Still four, because copying moves the shared matrices into the list without counting
        // them twice.
        Assert.Equal(4, list.MatrixCount);
        Assert.Equal(new Float4(5, 6, 0, 1), list.GetMatrices(list[1])[1].c3);
        Assert.Equal(new Float4(1, 1, 5, 0), list.GetVectorArray(list[1], UvId)[1]);
        Assert.Equal(new Float4(7, 0, 0, 1), list.GetMatrices(list[0])[0].c3);
        Assert.Equal(new Float4(7, 7, 7, 7), list.GetVectorArray(list[0], UvId)[0]);
        Assert.Equal(new Float4(8, 0, 0, 1), list.GetMatrices(list[2])[0].c3);

        list.Clear();
        Assert.Equal(0, list.MatrixCount);
    }

    /// <summary>
    /// The first three cases break the instance limit, the lower bound and the matrix array's
    /// length, and the message names the limit. In the last the matrices suffice but nine vectors
    /// cannot serve ten instances, so the message names the property.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 1024, "1023")]
    [InlineData(-1, 10, 10, "1023")]
    [InlineData(11, 10, 11, "1023")]
    [InlineData(10, 10, 9, "_MainTex_UV")]
    public void SharedDraw_OutsideItsArraysOr1023_IsRejectedAndNothingIsRecorded(int count, int matrices, int vectors, string named)
    {
        var list = new DrawList();
        // ThrowsAny also accepts types derived from ArgumentException, whereas Throws would demand
        // that exact type.
        var e = Assert.ThrowsAny<ArgumentException>(
            () => list.AddMeshInstancedShared(_quad, 0, _material, new Float4x4[matrices], count, UvId, new Float4[vectors]));
        Assert.Contains(named, e.Message);
        Assert.Equal(0, list.Count);
        Assert.Equal(0, list.MatrixCount);
    }

    [Fact]
    public void OneReusedBlock_GivesEachSingleDrawItsOwnColour()
    {
        var list = new DrawList();
        var block = new MaterialPropertyBlock();
        block.SetColor(ColorId, Color.red);
        list.AddMesh(_quad, Float4x4.identity, _material, 0, null, 0, block);
        // The block is changed between the draws without being cleared; red survives in the first
        // only if its value was copied when issued.
        block.SetColor(ColorId, Color.blue);
        list.AddMesh(_quad, Float4x4.Translate(new Float3(1, 0, 0)), _material, 0, null, 0, block);

        Assert.True(list.TryGetVector(list[0], ColorId, out var a));
        Assert.True(list.TryGetVector(list[1], ColorId, out var b));
        Assert.Equal((Float4)Color.red, a);
        Assert.Equal((Float4)Color.blue, b);
        // A property never set is reported as missing instead of giving a default value.
        Assert.False(list.TryGetVector(list[0], UvId, out _));
        Assert.False(list[0].isInstanced);
        Assert.Equal(1, list[0].instanceCount);
    }

    [Theory]
    [InlineData(1023, 1023, true)]
    [InlineData(1024, 1024, false)]
    [InlineData(-1, 10, false)]
    [InlineData(11, 10, false)]
    [InlineData(0, 10, true)]
    public void InstanceCount_IsLimitedTo1023AndToTheArray(int count, int arrayLength, bool accepted)
    {
        // The draw list used here is static, so it has to be empty before its count means
        // anything.
        Engine.Graphics.Graphics.ClearFrame();
        var matrices = new Float4x4[arrayLength];
        void Draw() => Engine.Graphics.Graphics.DrawMeshInstanced(_quad, 0, _material, matrices, count);

        if (accepted)
        {
            Draw();
            // Zero instances are accepted without an error, yet leave no draw behind.
            Assert.Equal(count == 0 ? 0 : 1, Engine.Graphics.Graphics.drawList.Count);
        }
        else
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(Draw);
            Assert.Contains("1023", e.Message);
            Assert.Equal(0, Engine.Graphics.Graphics.drawList.Count);
        }

        Engine.Graphics.Graphics.ClearFrame();
    }

    [Fact]
    public void PerInstanceArray_ShorterThanTheInstances_IsRejectedAndNothingIsRecorded()
    {
        var list = new DrawList();
        var block = new MaterialPropertyBlock();
        // Four vectors for five instances: the last instance would have no value of its own.
        block.SetVectorArray(UvId, new Float4[4]);

        var e = Assert.Throws<ArgumentException>(() => list.AddMeshInstanced(_quad, 0, _material, new Float4x4[5], block));
        Assert.Contains("_MainTex_UV", e.Message);
        Assert.Equal(0, list.Count);
        // The matrices must not stay behind when the draw is refused, or the list would hold data
        // that belongs to no draw.
        Assert.Equal(0, list.MatrixCount);
    }

    [Fact]
    public void WarmFrame_OfInstancedAndSingleDraws_AllocatesNothing()
    {
        var matrices = new Float4x4[1023];
        var uvs = new Float4[1023];
        var backend = new HeadlessBackend();
        void Frame()
        {
            // The blocks live in static fields, so the frame itself creates none and the
            // measurement covers the drawing calls.
            var block = Blocks.Instanced;
            for (var i = 0; i < 40; i++)
            {
                block.SetVectorArray(UvId, uvs);
                Engine.Graphics.Graphics.DrawMeshInstanced(_quad, 0, _material, matrices, 1023, block, false, false);
            }

            var single = Blocks.Single;
            for (var i = 0; i < 200; i++)
            {
                single.SetVector(UvId, new Float4(1, 1, 0, 0));
                single.SetColor(ColorId, new Color(i, 0, 0, 1));
                Engine.Graphics.Graphics.DrawMesh(_quad, Float4x4.identity, _material, 0, null, 0, single, false, false);
            }

            Debug.DrawWireCircle(default, new Float3(0, 0, 1), Color.red, 1f);
            Hud.DrawText("fps", 4, 4, 20, Color.white);
            Engine.Graphics.Graphics.PresentFrame(backend);
        }

        // The first frame lets the queues grow to the size this load needs; the second, with the
        // same load, must then fit without allocating.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 40 instanced and 200 single draws, from the second frame alone. The circle and the text
        // are not part of this number.
        Assert.Equal(240, backend.lastFrameStats.drawCalls);
        // 40 draws of 1023 give 40920; the 200 single draws add nothing to the instance figure.
        Assert.Equal(40 * 1023, backend.lastFrameStats.instances);
    }

    private static class Blocks
    {
        public static readonly MaterialPropertyBlock Instanced = new();
        public static readonly MaterialPropertyBlock Single = new();
    }
}
