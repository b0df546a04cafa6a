using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;

namespace GameUI;

/// <summary>
/// Placed on the root of a panel or effect hierarchy: hands out sorting orders from <see cref="order"/> to
/// every renderer, sorting group and (in <see cref="Mode.Image"/> mode) UI image below it, depth first, so
/// that effects inside the panel draw above it in the order of its hierarchy. The node that carries it is
/// not given an order itself.
/// </summary>
public class UIEffectDepth : Behaviour
{
    /// <summary>Base sorting order of the hierarchy.</summary>
    public int order;

    /// <summary>Whether UI images are numbered too; default renderers and sorting groups only.</summary>
    public Mode mode = Mode.Renderers;

    /// <summary>True: every element gets <see cref="order"/> itself; false: order + 1, order + 2, and so on.</summary>
    public bool same;

    private int tempOrder;
    private int currentOrder;
    private readonly Dictionary<Transform, DepthCache> depthCaches = new();

    /// <summary>What the depth pass numbers under this object.</summary>
    public enum Mode
    {
        /// <summary>UI images get a sorting scope of their own and are numbered too.</summary>
        Image = 0,

        /// <summary>Only renderers and sorting groups are numbered.</summary>
        Renderers = 1,
    }

    /// <summary>Applies the sorting orders if <see cref="order"/> has changed since the last pass.</summary>
    public void SetDepth()
    {
        if (currentOrder == order)
        {
            return;
        }

        tempOrder = order;
        currentOrder = order;
        SetDepthOnce(transform);
    }

    /// <summary>The last order handed out, so that a caller can place the next panel above it.</summary>
    public int GetFinalOrder() => tempOrder;

    /// <summary>Forgets every cached component, so that the next <see cref="SetDepth"/> runs a full pass.</summary>
    public void ClearCaches()
    {
        depthCaches.Clear();
        currentOrder = 0;
    }

    private int NextOrder() => same ? order : ++tempOrder;

    private void SetDepthOnce(Transform rect)
    {
        for (var i = 0; i < rect.childCount; i++)
        {
            var child = rect.GetChild(i);
            var o = child.sceneObject;
            var cached = depthCaches.TryGetValue(child, out var cache);

            var renderer = cached ? cache!.renderer : o.GetComponent<Renderer>();
            if (SceneComponent.IsLive(renderer))
            {
                renderer!.sortingOrder = NextOrder();
            }

            if (mode == Mode.Image && o.GetComponent<Image>() is { IsAlive: true })
            {
                // Canvases are looked up every pass: one may have been added or removed since.
                var canvas = o.GetComponent<Canvas>() is { IsAlive: true } existing ? existing : o.AddComponent<Canvas>();
                canvas.overrideSorting = true;
                canvas.sortingOrder = NextOrder();
            }

            var sortingGroup = cached ? cache!.sortingGroup : o.GetComponent<SortingGroup>();
            if (SceneComponent.IsLive(sortingGroup))
            {
                sortingGroup!.sortingOrder = NextOrder();
            }

            if (!cached)
            {
                depthCaches.Add(child, new DepthCache { renderer = renderer, sortingGroup = sortingGroup });
            }

            SetDepthOnce(child);
        }
    }

    /// <summary>The components found at one node on its first pass; either may be none.</summary>
    public class DepthCache
    {
        public Renderer? renderer;

        public SortingGroup? sortingGroup;
    }
}
