/*
 * Checks how a scene object's local values and world placement are derived from each other through
 * a parent, and how the child list changes on destruction. The placement tests share one parent
 * whose move, quarter turn and scale of 2 are easy to undo by hand. They read world values from
 * local ones, then write world values and check the local ones that result. Comparisons allow for
 * float rounding where a turn is involved.
 */
using System.Numerics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Scenes;

public class TransformTests : SceneTestBase
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    // A parent at (10, 0, 0), turned a quarter counterclockwise about z, scaled by 2.
    private static SceneObject MakeParent()
    {
        var parent = new SceneObject("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localZAngle = MathF.PI / 2;
        parent.transform.localScale = new Vector3(2, 2, 1);
        return parent;
    }

    [Fact]
    public void ChildWorldPosition_ComposesScaleThenTurnThenMove_AndWritesBack()
    {
        var child = new SceneObject("child");
        child.SetParent(MakeParent(), worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // (1,0) scaled to (2,0), turned to (0,2), moved to (10,2).
        AssertNear(new Vector3(10, 2, 0), child.transform.position);
        AssertNear(new Vector3(10, 2, 0), child.transform.localToWorldMatrix.Translation);

        // The write runs the chain backwards: (10,0,3) minus the parent's position is (0,0,3), and
        // the parent's z scale of 1 leaves the 3 as it is.
        child.transform.position = new Vector3(10, 0, 3);
        AssertNear(new Vector3(0, 0, 3), child.transform.localPosition);
        AssertNear(new Vector3(10, 0, 3), child.transform.position);
    }

    [Fact]
    public void SetParent_KeepsWorldPlacement_OrLocalValues()
    {
        var parent = MakeParent();
        var stays = new SceneObject("stays");
        stays.transform.localPosition = new Vector3(10, 4, 0);
        var keepsLocal = new SceneObject("local");
        keepsLocal.transform.localPosition = new Vector3(10, 4, 0);

        // With the second argument left out, the world placement is kept and the local values are
        // recomputed.
        stays.SetParent(parent);
        keepsLocal.SetParent(parent, worldPositionStays: false);

        AssertNear(new Vector3(10, 4, 0), stays.transform.position);
        // Cancelling the parent means dividing by its scale, 1/2 in x and y, and turning back by
        // its quarter turn.
        AssertNear(new Vector3(0.5f, 0.5f, 1), stays.transform.localScale);
        Assert.Equal(-MathF.PI / 2, stays.transform.localZAngle, 5);
        Assert.Equal(new Vector3(10, 4, 0), keepsLocal.transform.localPosition);

        // Without a parent, local and world are the same, so the kept world placement shows up
        // directly in the local values.
        stays.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), stays.transform.localPosition);
        Assert.Equal(0f, stays.transform.localZAngle, 5);
    }

    [Fact]
    public void WorldRotation_IsParentThenLocal_AndWritesBack()
    {
        var child = new SceneObject("child");
        child.SetParent(MakeParent(), worldPositionStays: false);
        child.transform.localZAngle = MathF.PI / 4;

        // 90 plus 45 degrees is 135, which takes the x axis to (-1,1) normalized.
        var turned = Vector3.Transform(Vector3.UnitX, child.transform.rotation);
        AssertNear(Vector3.Normalize(new Vector3(-1, 1, 0)), turned);

        child.transform.rotation = Quaternion.Identity;
        Assert.Equal(-MathF.PI / 2, child.transform.localZAngle, 5);
    }

    [Fact]
    public void Destroy_DetachesFromParentsChildList()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.SetParent(parent);
        b.SetParent(parent);

        a.Destroy();

        // The count drops as soon as Destroy returns, and b moves down from index 1 to 0.
        Assert.Equal(1, parent.transform.childCount);
        Assert.Same(b.transform, parent.transform.GetChild(0));
        Assert.Same(b.transform, parent.transform.Find("b"));
        Assert.Null(parent.transform.Find("a"));
    }
}
