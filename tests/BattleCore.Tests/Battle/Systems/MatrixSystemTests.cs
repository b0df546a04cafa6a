/*
 * Checks how MatrixSystem fills a child's matrix from the position, rotation, flips and scale of
 * its parent. NewTransform makes a parent, NewChild links a child to it, and a run of the group
 * writes the child's matrix and sets useMatrix. The remaining tests cover the cases where the
 * system must leave the child alone: sync turned off, a dirty child, or a parent that can't be
 * used. Both pools are fetched once and shared by the helpers and tests.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Tests.Battle.Systems;

public sealed class MatrixSystemTests
{
    private readonly EntityWorld _world = new();
    private readonly ComponentPool<TransformComponent> _transforms;
    private readonly ComponentPool<ParentComponent> _parents;
    private readonly SystemGroup _group;

    public MatrixSystemTests()
    {
        _transforms = _world.GetPool<TransformComponent>();
        _parents = _world.GetPool<ParentComponent>();
        _group = new SystemGroup(_world).Add(new MatrixSystem());
        _group.Init();
    }

    /// <summary>
    /// A recognizable matrix that no parent in these tests would produce, so any write over it
    /// shows.
    /// </summary>
    private static Float4x4 Marker => new(
        new Float4(7, 0, 0, 0), new Float4(0, 7, 0, 0), new Float4(0, 0, 7, 0), new Float4(9, 9, 9, 1));

    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(0f, false, true)]
    [InlineData(0f, true, true)]
    [InlineData(0.5f, false, false)]
    [InlineData(0.5f, true, false)]
    [InlineData(-2f, false, true)]
    [InlineData(3f, true, true)]
    public void Run_GivesTheChildTheParentsTranslationRotationScale_FlipsMirroringAfterTheTurn(
        float rotation, bool flipX, bool flipY)
    {
        var parent = NewTransform(new Float2(5f, -6f), rotation, flipX, flipY, new Float2(2f, 3f));
        var child = NewChild(parent, sync: true);

        _group.Run();

        // diag(fx, fy, fx * fy) x Rz(-rotation), scaled per column, then translated.
        var fx = flipX ? -1f : 1f;
        var fy = flipY ? -1f : 1f;
        // The angle is negated because a positive rotation turns clockwise, while the usual matrix
        // turns counterclockwise.
        var (s, c) = MathF.SinCos(-rotation);
        ref var t = ref _transforms.Get(child);
        Assert.True(t.useMatrix);
        // The flip multiplies rows and the scale multiplies columns. With flipX and no turn, the
        // first column is 2 x -1 = -2 in x. Swapping flip and turn would change the signs of the
        // sine terms whenever just one axis is flipped.
        AssertColumn(new Float4(2f * fx * c, 2f * fy * s, 0f, 0f), t.matrix.c0);
        AssertColumn(new Float4(-3f * fx * s, 3f * fy * c, 0f, 0f), t.matrix.c1);
        AssertColumn(new Float4(0f, 0f, fx * fy, 0f), t.matrix.c2);
        Assert.Equal(new Float4(5f, -6f, 0f, 1f), t.matrix.c3);
    }

    [Fact]
    public void Run_ParentFlippedInX_MirrorsTheFirstAndThirdColumns()
    {
        // With no turn, the first column is 2 x -1 and the third is -1 x 1. Negating z along with
        // x keeps the determinant positive, so the mirroring is really a half turn about the y
        // axis.
        var parent = NewTransform(new Float2(0f, 0f), 0f, flipX: true, flipY: false, new Float2(2f, 1f));
        var child = NewChild(parent, sync: true);

        _group.Run();

        var m = _transforms.Get(child).matrix;
        AssertColumn(new Float4(-2f, 0f, 0f, 0f), m.c0);
        AssertColumn(new Float4(0f, 0f, -1f, 0f), m.c2);
    }

    [Fact]
    public void Run_PositiveRotationTurnsClockwise()
    {
        // The point (0,1) turns to (1,0), and adding the position (5,6) gives (6,6).
        var parent = NewTransform(new Float2(5f, 6f), MathF.PI / 2f, flipX: false, flipY: false, new Float2(1f, 1f));
        var child = NewChild(parent, sync: true);

        _group.Run();

        // Up turned a quarter clockwise points right.
        var p = _transforms.Get(child).matrix.MultiplyPoint(new Float3(0f, 1f, 0f));
        Assert.Equal(6f, p.x, 5);
        Assert.Equal(6f, p.y, 5);
    }

    [Fact]
    public void Run_ParentThatIsItselfAChild_ContributesOnlyItsOwnTransform()
    {
        // Large, turned and flipped, so that any trace of it in the grandchild would be obvious.
        var grandparent = NewTransform(new Float2(100f, 50f), 1f, flipX: true, flipY: true, new Float2(4f, 4f));
        var parent = NewChild(grandparent, sync: true);
        _transforms.Get(parent).position = new Float2(1f, 2f);
        var child = NewChild(parent, sync: true);

        // After the first run the middle entity has a matrix of its own. The second run shows that
        // the child still ignores it, whatever order the entities are visited in.
        _group.Run();
        _group.Run();

        // The middle entity's matrix comes from the grandparent alone; its own position (1,2) is
        // not in it.
        Assert.Equal(MatrixSystem.WorldMatrix(_transforms.Get(grandparent)), _transforms.Get(parent).matrix);
        var m = _transforms.Get(child).matrix;
        Assert.Equal(new Float4(1f, 2f, 0f, 1f), m.c3);
        // The middle entity's rotation, flips and scale were never set, so these unit columns also
        // show that a new transform starts unturned with a scale of 1.
        AssertColumn(new Float4(1f, 0f, 0f, 0f), m.c0);
        AssertColumn(new Float4(0f, 1f, 0f, 0f), m.c1);
    }

    [Fact]
    public void Run_SyncTransformOff_LeavesMatrixAndUseMatrixAsTheyWere()
    {
        var parent = NewTransform(new Float2(3f, 4f), 0f, flipX: false, flipY: false, new Float2(1f, 1f));
        var child = NewChild(parent, sync: false);
        _transforms.Get(child).matrix = Marker;

        _group.Run();

        Assert.Equal(Marker, _transforms.Get(child).matrix);
        Assert.False(_transforms.Get(child).useMatrix);

        // Once synced, turning sync off keeps the last matrix and useMatrix.
        _parents.Get(child).syncTransform = true;
        _group.Run();
        var synced = _transforms.Get(child).matrix;
        _parents.Get(child).syncTransform = false;
        // The parent moves after sync is turned off. A matrix that still followed it would show -8
        // instead of (3,4).
        _transforms.Get(parent).position = new Float2(-8f, -8f);
        _group.Run();

        Assert.Equal(synced, _transforms.Get(child).matrix);
        Assert.Equal(new Float4(3f, 4f, 0f, 1f), synced.c3);
        Assert.True(_transforms.Get(child).useMatrix);
    }

    [Fact]
    public void Run_SkipsAChildMarkedDirty()
    {
        var parent = NewTransform(new Float2(3f, 4f), 0f, flipX: false, flipY: false, new Float2(1f, 1f));
        var child = NewChild(parent, sync: true);
        _world.GetPool<DirtyComponent>().Add(child);

        _group.Run();

        Assert.False(_transforms.Get(child).useMatrix);
        // Identity is what a new transform starts with, so the system has written nothing here.
        Assert.Equal(Float4x4.identity, _transforms.Get(child).matrix);
    }

    /// <summary>
    /// Ways for a parent link to lead nowhere: the entity is gone, it lives on without a transform,
    /// or the id was never valid.
    /// </summary>
    public enum BrokenParent
    {
        Deleted,
        WithoutTransform,
        NeverCreated,
        Negative,
    }

    [Theory]
    [InlineData(BrokenParent.Deleted)]
    [InlineData(BrokenParent.WithoutTransform)]
    [InlineData(BrokenParent.NeverCreated)]
    [InlineData(BrokenParent.Negative)]
    public void Run_ParentGoneOrWithoutTransform_LeavesTheChildUntouched(BrokenParent broken)
    {
        var parent = NewTransform(new Float2(3f, 4f), 0f, flipX: false, flipY: false, new Float2(1f, 1f));
        var child = NewChild(parent, sync: true);
        // A run with a good parent comes first, so the child holds a real matrix that must survive
        // the break.
        _group.Run();
        // A copy of the struct, not a reference; otherwise the comparison below would compare the
        // slot with itself.
        var before = _transforms.Get(child);
        switch (broken)
        {
            case BrokenParent.Deleted:
                _world.DelEntity(parent);
                break;
            case BrokenParent.WithoutTransform:
                _transforms.Del(parent);
                break;
            case BrokenParent.NeverCreated:
                // Far above any id this small world has handed out, so a lookup without a range
                // check would read outside its arrays.
                _parents.Get(child).parent = 12_345;
                break;
            case BrokenParent.Negative:
                _parents.Get(child).parent = -1;
                break;
        }

        _group.Run();

        var after = _transforms.Get(child);
        Assert.Equal(before.matrix, after.matrix);
        Assert.True(after.useMatrix);
    }

    /// <summary>
    /// Compares to five decimals because the sine and cosine terms carry rounding errors.
    /// </summary>
    private static void AssertColumn(Float4 expected, Float4 actual)
    {
        Assert.Equal(expected.x, actual.x, 5);
        Assert.Equal(expected.y, actual.y, 5);
        Assert.Equal(expected.z, actual.z, 5);
        Assert.Equal(expected.w, actual.w, 5);
    }

    private int NewTransform(Float2 position, float rotation, bool flipX, bool flipY, Float2 scale)
    {
        var e = _world.NewEntity();
        ref var t = ref _transforms.Add(e);
        t.position = position;
        t.rotation = rotation;
        t.isFlipX = flipX;
        t.isFlipY = flipY;
        t.scale = scale;
        return e;
    }

    /// <summary>
    /// The child's own transform keeps its starting values, so what appears in its matrix comes
    /// from the parent. The parent id is stored without any check, which lets tests break the link
    /// later.
    /// </summary>
    private int NewChild(int parent, bool sync)
    {
        var e = _world.NewEntity();
        _transforms.Add(e);
        ref var link = ref _parents.Add(e);
        link.parent = parent;
        link.syncTransform = sync;
        return e;
    }
}
