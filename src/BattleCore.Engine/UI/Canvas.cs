using BattleCore.Engine.Scene;

namespace BattleCore.Engine.UI;

/// <summary>
/// A sorting scope of the user interface: the UI elements below it draw over the screen, above the battle,
/// in its sorting order. A root canvas (none above it) and one with <see cref="overrideSorting"/> sort by
/// their own <see cref="sortingOrder"/>; a nested canvas without it sorts with its parent. Main thread only.
/// </summary>
public sealed class Canvas : SceneComponent
{
    private static readonly List<Canvas> Live = new(16);
    private static long _nextSequence;

    /// <summary>Sort by this canvas's own order instead of its parent canvas's.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>Drawing order among root canvases and overriding ones: lower first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Live canvases, active or not, in creation order.</summary>
    public static int liveCount => Live.Count;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => FindNearest(transform.parent) is null;

    /// <summary>The order this canvas's elements draw at: its own when root or overriding, else its parent's.</summary>
    public int renderOrder
    {
        get
        {
            var c = this;
            while (true)
            {
                if (c.overrideSorting)
                {
                    return c.sortingOrder;
                }

                var parent = FindNearest(c.transform.parent);
                if (parent is null)
                {
                    return c.sortingOrder;
                }

                c = parent;
            }
        }
    }

    internal long sequence { get; private set; }

    /// <summary>The first live canvas on <paramref name="node"/> or, failing that, on its nearest ancestor; null when none.</summary>
    public static Canvas? FindNearest(Transform? node)
    {
        for (var t = node; t != null; t = t.parent)
        {
            var o = t.sceneObject;
            for (var i = 0; i < o.componentCount; i++)
            {
                if (o.GetComponentAt(i) is Canvas { IsAlive: true } c)
                {
                    return c;
                }
            }
        }

        return null;
    }

    internal static Canvas GetLive(int index) => Live[index];

    /// <summary>Joins the live canvases, after those made before it.</summary>
    protected override void Awake()
    {
        sequence = _nextSequence++;
        Live.Add(this);
    }

    /// <summary>Leaves the live canvases.</summary>
    protected override void OnDestroy() => Live.Remove(this);
}
