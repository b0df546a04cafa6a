/*
 * Covers the life of scene objects and their components: creation, lookup, parenting, activation
 * and destruction. RecordingBehaviour writes its callbacks to the shared Hooks list as
 * "name.Method", and the tests compare that list to check both the order and the number of calls.
 * Since AddComponent already causes Awake and OnEnable, several tests clear Hooks after the setup.
 * Plain and Other are components without callbacks, used for lookups by type.
 */
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Scenes;

public class SceneObjectTests : SceneTestBase
{
    private interface IMarker
    {
    }

    private sealed class Plain : SceneComponent, IMarker
    {
    }

    private sealed class Other : SceneComponent
    {
    }

    [Fact]
    public void NewObject_IsLiveRoot_FoundByName_UntilDestroyed()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var child = new SceneObject("C");
        child.SetParent(a);

        Assert.True(a.IsAlive);
        Assert.Same(b, SceneObject.Find("B"));
        // Find looks at roots only, so the object parented to A is not found although it is alive.
        // For the same reason rootCount is 2 and not 3.
        Assert.Null(SceneObject.Find("C"));
        Assert.Equal(2, Scene.Scene.rootCount);

        b.Destroy();
        // Destroying twice is allowed and changes nothing the second time.
        b.Destroy();

        Assert.False(b.IsAlive);
        Assert.False(SceneObject.IsLive(b));
        Assert.False(SceneObject.IsLive(null));
        Assert.True(SceneObject.IsLive(a));
        Assert.Null(SceneObject.Find("B"));
        Assert.Equal(1, Scene.Scene.rootCount);
    }

    [Fact]
    public void Find_ReturnsFirstCreated_WhenNamesRepeat()
    {
        var first = new SceneObject("Same");
        _ = new SceneObject("Same");

        Assert.Same(first, SceneObject.Find("Same"));
    }

    [Fact]
    public void Destroy_TakesChildrenFirst_DisablesBeforeDestroying_AndDetaches()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.SetParent(root);
        leaf.SetParent(mid);
        mid.AddComponent<RecordingBehaviour>();
        leaf.AddComponent<RecordingBehaviour>();
        var midPlain = mid.AddComponent<Plain>();
        Hooks.Clear();

        mid.Destroy();

        // The leaf is finished completely before its parent begins, and on each object OnDisable
        // comes before OnDestroy. The root is not touched.
        Assert.Equal(new[] { "leaf.OnDisable", "leaf.OnDestroy", "mid.OnDisable", "mid.OnDestroy" }, Hooks);
        Assert.False(leaf.IsAlive);
        Assert.False(midPlain.IsAlive);
        Assert.Equal(0, root.transform.childCount);
        Assert.True(root.IsAlive);
        // A destroyed child also lets go of its parent, so no link into the dead branch remains.
        Assert.Null(leaf.parent);
    }

    [Fact]
    public void AddComponent_RunsAwakeAtOnce_ThenOnEnableOnlyWhenActive()
    {
        var off = new SceneObject("off");
        // Switched off before the component is added, so that Awake is seen without OnEnable.
        off.SetActive(false);

        off.AddComponent<RecordingBehaviour>();
        Assert.Equal(new[] { "off.Awake" }, Hooks);

        off.SetActive(true);
        Assert.Equal(new[] { "off.Awake", "off.OnEnable" }, Hooks);
    }

    [Fact]
    public void Activation_FollowsAncestors_AndSendsOneCallPerChange()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        var behaviour = child.AddComponent<RecordingBehaviour>();
        Hooks.Clear();

        parent.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        // Already inactive through its parent: switching the child off changes nothing it can feel.
        child.SetActive(false);
        // The child's own flag is off by now, so bringing back the parent does not enable it; only
        // its own SetActive(true) does.
        parent.SetActive(true);
        Assert.False(child.activeInHierarchy);
        child.SetActive(true);

        behaviour.enabled = false;
        // Repeats the value already set and must not send a second OnDisable.
        behaviour.enabled = false;
        behaviour.enabled = true;

        // The first pair comes from the parent going off and the child coming back on, the second
        // from the enabled flag. The other calls change no effective state and leave no entry.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, Hooks);
    }

    [Fact]
    public void Reparenting_UnderInactiveParent_Disables()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        o.AddComponent<RecordingBehaviour>();
        Hooks.Clear();

        // Moving under an inactive parent acts like a deactivation, and moving out again like an
        // activation. SetParent(null) makes the object a root, so Find sees it again.
        o.SetParent(off);
        o.SetParent(null);

        Assert.Equal(new[] { "o.OnDisable", "o.OnEnable" }, Hooks);
        Assert.Same(o, SceneObject.Find("o"));
    }

    [Fact]
    public void GetComponent_MatchesBaseTypesAndInterfaces_GetOrAddReusesExisting()
    {
        var o = new SceneObject();
        var plain = o.AddComponent<Plain>();

        Assert.Same(plain, o.GetComponent<IMarker>());
        Assert.Same(plain, o.GetComponent<SceneComponent>());
        Assert.Null(o.GetComponent<Other>());
        Assert.Same(plain, o.GetOrAddComponent<Plain>());
        var other = o.GetOrAddComponent<Other>();
        Assert.Same(other, o.GetOrAddComponent<Other>());
        Assert.Same(o, other.sceneObject);

        // The list starts with an entry on purpose: the result holds just plain and other, in the
        // order they were added, so GetComponents empties the list before filling it.
        var found = new List<SceneComponent> { other };
        o.GetComponents(found);
        Assert.Equal(new SceneComponent[] { plain, other }, found);
    }

    [Fact]
    public void ComponentDestroy_RemovesOnlyThatComponent()
    {
        var o = new SceneObject("o");
        var behaviour = o.AddComponent<RecordingBehaviour>();
        var plain = o.AddComponent<Plain>();
        Hooks.Clear();

        behaviour.Destroy();

        Assert.Equal(new[] { "o.OnDisable", "o.OnDestroy" }, Hooks);
        // Destroying one component ends that component alone: it is no longer live or found, while
        // its neighbour and the object live on.
        Assert.False(SceneComponent.IsLive(behaviour));
        Assert.Null(o.GetComponent<RecordingBehaviour>());
        Assert.True(plain.IsAlive);
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void DestroyedObject_RefusesChanges_NamingIt()
    {
        var o = new SceneObject("Gone");
        o.Destroy();

        // The message must name the object, so that an error from a stale reference can be traced
        // to it.
        var error = Assert.Throws<InvalidOperationException>(() => o.AddComponent<Plain>());
        Assert.Contains("'Gone'", error.Message);
        Assert.Throws<InvalidOperationException>(() => o.SetActive(false));
        // Here the destroyed object is the new parent, not the one being changed; that is refused
        // too.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("x").SetParent(o));
    }

    [Fact]
    public void SetParent_RefusesCycles()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a);

        // b is already below a, so this would close a loop in which neither object has a root. The
        // refusal must leave the existing link as it was.
        var error = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Contains("'a'", error.Message);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void FindObjectOfType_SkipsInactiveAndDisabled_SearchesDepthFirst()
    {
        // Two decoys stand before the wanted one: an enabled behaviour on an inactive object, and
        // a disabled one on an active object. Each would be returned first if its state were
        // ignored.
        var off = new SceneObject("off");
        off.AddComponent<RecordingBehaviour>();
        off.SetActive(false);
        var disabled = new SceneObject("disabled");
        disabled.AddComponent<RecordingBehaviour>().enabled = false;
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        // Sits on a child, so a search that stopped at the roots would miss it.
        var wanted = child.AddComponent<RecordingBehaviour>();

        Assert.Same(wanted, Scene.Scene.FindObjectOfType<RecordingBehaviour>());
        Assert.Null(Scene.Scene.FindObjectOfType<Plain>());
    }

    [Fact]
    public void Unload_KeepsPersistentRoots_ClearTakesEverything()
    {
        var kept = new SceneObject("kept");
        // Marks the root as persistent; Unload passes it over, Clear does not.
        kept.DontDestroyOnLoad();
        var dropped = new SceneObject("dropped");

        Scene.Scene.Unload();
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);

        Scene.Scene.Clear();
        Assert.False(kept.IsAlive);
        Assert.Equal(0, Scene.Scene.rootCount);
    }
}
