using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.UI;

// Collect: the walk over the canvases' nodes that lays them out and gathers the elements to draw.
public static partial class CanvasPass
{
    /// <summary>
    /// Lays out the active root canvases, finds their elements and puts them in drawing order, and tells
    /// every particle system and trail under them whether it is on the screen. Run it before the renderers'
    /// visibility is brought up to date, so that what hears of a change may still act before the frame is recorded.
    /// </summary>
    public static void Collect()
    {
        Release();
        var hierarchy = 0;
        for (var i = 0; i < Canvas.liveCount; i++)
        {
            var c = Canvas.GetLive(i);
            if (!c.IsAlive || !c.enabled || !c.sceneObject.activeInHierarchy || !c.isRootCanvas)
            {
                continue;
            }

            Visit(c.transform, true, c.sortingOrder, null, Screen.rect, default, ref hierarchy);
        }

        _elements.AsSpan(0, _count).Sort(ByOrder);
    }

    private static void Visit(Transform node, bool root, int canvasOrder, SortingGroup? group, Rect parentRect, Float2 parentOrigin, ref int hierarchy)
    {
        var o = node.sceneObject;
        if (!o.activeSelf)
        {
            return;
        }

        RectTransform? rt = null;
        Canvas? canvas = null;
        for (var i = 0; i < o.componentCount; i++)
        {
            switch (o.GetComponentAt(i))
            {
                case RectTransform r when rt is null && r.IsAlive:
                    rt = r;
                    break;
                case Canvas c when canvas is null && c.IsAlive && c.enabled:
                    canvas = c;
                    break;
                case SortingGroup g when g.IsAlive && g.enabled:
                    group = g;
                    break;
            }
        }

        Rect rect;
        Float2 origin;
        if (root)
        {
            // A root canvas covers the whole screen, wherever its node hangs.
            rect = Screen.rect;
            origin = rt?.PivotIn(rect) ?? new Float2(rect.width * 0.5f, rect.height * 0.5f);
        }
        else if (rt is not null)
        {
            rect = rt.Resolve(parentRect);
            origin = rt.PivotIn(rect);
        }
        else
        {
            rect = parentRect;
            var p = node.localPosition;
            origin = parentOrigin + new Float2(p.X, p.Y);
        }

        if (!root && canvas is not null && canvas.overrideSorting)
        {
            canvasOrder = canvas.sortingOrder;
        }

        for (var i = 0; i < o.componentCount; i++)
        {
            var component = o.GetComponentAt(i);
            if (!component.IsAlive || !component.enabled)
            {
                continue;
            }

            switch (component)
            {
                case Image:
                    Add(new Element(ElementKind.Image, component, canvasOrder, 0, hierarchy++, rect, origin));
                    break;
                case UIText:
                    Add(new Element(ElementKind.Text, component, canvasOrder, 0, hierarchy++, rect, origin));
                    break;
                case ParticleSystem ps:
                    AddRenderer(ElementKind.Particles, ps, group, rect, origin, ref hierarchy);
                    break;
                case TrailRenderer tr:
                    AddRenderer(ElementKind.Trail, tr, group, rect, origin, ref hierarchy);
                    break;
            }
        }

        for (var i = 0; i < node.childCount; i++)
        {
            Visit(node.GetChild(i), false, canvasOrder, group, rect, origin, ref hierarchy);
        }
    }

    private static void AddRenderer(ElementKind kind, Renderer r, SortingGroup? group, Rect rect, Float2 origin, ref int hierarchy)
    {
        r.MarkOnScreen(kind == ElementKind.Particles
            ? ParticlesOnScreen((ParticleSystem)r, origin, Screen.rect)
            : TrailOnScreen((TrailRenderer)r, origin, Screen.rect));
        var unit = group?.sortingOrder ?? r.sortingOrder;
        var within = group is null ? 0 : r.sortingOrder;
        Add(new Element(kind, r, unit, within, hierarchy++, rect, origin));
    }

    private static void Add(in Element e)
    {
        if (_count == _elements.Length)
        {
            Array.Resize(ref _elements, _elements.Length * 2);
        }

        _elements[_count++] = e;
    }

    // Seen where it stands, not only while it has particles: emptying an effect must not hide it.
    private static bool ParticlesOnScreen(ParticleSystem ps, Float2 origin, Rect screen)
    {
        if (Renderer.Overlaps(new Rect(origin.x, origin.y, 0, 0), screen))
        {
            return true;
        }

        foreach (ref readonly var p in ps.particles)
        {
            if (Renderer.Overlaps(ParticleRect(p, origin), screen))
            {
                return true;
            }
        }

        return false;
    }

    private static bool TrailOnScreen(TrailRenderer tr, Float2 origin, Rect screen)
    {
        if (Renderer.Overlaps(new Rect(origin.x, origin.y, 0, 0), screen))
        {
            return true;
        }

        var shift = TrailShift(tr, origin);
        for (var i = 0; i < tr.positionCount; i++)
        {
            var q = tr.GetPosition(i) + shift;
            if (Renderer.Overlaps(new Rect(q.x, q.y, 0, 0), screen))
            {
                return true;
            }
        }

        return false;
    }
}
