/*
 * Checks what SpriteRenderer components put in the static draw list when
 * Graphics.QueueSceneRenderers runs. The tests read the queued commands back, including texture,
 * shader vectors and matrix, instead of presenting them. They also cover which renderers are left
 * out, the sorting order, and that a repeated pass allocates nothing. The draw list is shared, so
 * the constructor clears it before each test and the tests clear it again at the end.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.Graphics;

public class SpriteRendererTests : SceneTestBase
{
    private static readonly int UvId = Shader.PropertyToID("_MainTex_UV");
    private static readonly int MainColorId = Shader.PropertyToID("_MainColor");

    // 256 x 128 texture; a 64 x 32 frame at (128, 0) with its pivot at the frame's bottom centre.
    private readonly Texture2D _atlas = new(256, 128, new byte[256 * 128 * 4], "Atlas");

    public SpriteRendererTests() => G.ClearFrame();

    [Fact]
    public void Renderer_IsQueuedAsASingleDraw_OfItsSpriteAtItsObject()
    {
        var o = new SceneObject("Boss");
        o.transform.position = new System.Numerics.Vector3(2, 1, -1.5f);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(_atlas, new Rect(128, 0, 64, 32), default, new Float2(32, 0));
        r.color = new Color(1, 0, 0, 1);

        G.QueueSceneRenderers();

        Assert.Equal(1, G.drawList.Count);
        ref readonly var draw = ref G.drawList[0];
        Assert.False(draw.isInstanced);
        Assert.Same(_atlas, G.drawList.GetMainTexture(draw));
        Assert.True(G.drawList.TryGetVector(draw, UvId, out var uv));
        // Scale comes first, then offset, both as fractions of the texture: 64/256, 32/128,
        // 128/256 and 0/128.
        Assert.Equal(new Float4(0.25f, 0.25f, 0.5f, 0), uv);
        Assert.True(G.drawList.TryGetVector(draw, MainColorId, out var color));
        Assert.Equal((Float4)r.color, color);
        // The unit quad scaled to 0.64 x 0.32 with its bottom centre on the object.
        var m = G.drawList.GetMatrices(draw)[0];
        // At 100 pixels per unit the frame is 0.64 wide. The pivot is 32 pixels in, so x runs from
        // 2 - 0.32 to 2 + 0.32 and y from 1 to 1.32.
        AssertNear(new Float3(1.68f, 1f, -1.5f), m.MultiplyPoint(new Float3(-0.5f, -0.5f, 0)));
        AssertNear(new Float3(2.32f, 1.32f, -1.5f), m.MultiplyPoint(new Float3(0.5f, 0.5f, 0)));
        G.ClearFrame();
    }

    [Fact]
    public void OnlyActiveRenderersWithSprites_AreQueued_InSortingOrder_WithoutAllocating()
    {
        var sprite = new Sprite(_atlas, new Rect(0, 0, 16, 16), default, default);
        SpriteRenderer Make(string name, int order)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = order;
            // The red channel carries the sorting order, so the queued commands can be told apart
            // by their colour alone.
            r.color = new Color(order, 0, 0, 1);
            return r;
        }

        Make("late", 5);
        Make("early", -1);
        Make("middle", 2);
        Make("hidden", 0).sceneObject.SetActive(false);
        new SceneObject("empty").AddComponent<SpriteRenderer>();
        var gone = Make("gone", 1);
        gone.sceneObject.Destroy();

        G.QueueSceneRenderers();
        var orders = new List<float>();
        foreach (ref readonly var d in G.drawList.commands)
        {
            G.drawList.TryGetVector(d, MainColorId, out var c);
            orders.Add(c.x);
        }

        // Orders 0 and 1 are missing because their objects are inactive and destroyed; the
        // renderer on "empty" has no sprite.
        Assert.Equal(new float[] { -1, 2, 5 }, orders);

        G.ClearFrame();
        // A warm-up pass lets caches and buffers grow before the measured one, which must then
        // cost no managed memory on this thread.
        G.QueueSceneRenderers();
        G.ClearFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        G.QueueSceneRenderers();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        G.ClearFrame();
    }

    private static void AssertNear(Float3 expected, Float3 actual)
    {
        Assert.Equal(expected.x, actual.x, 5);
        Assert.Equal(expected.y, actual.y, 5);
        Assert.Equal(expected.z, actual.z, 5);
    }
}
