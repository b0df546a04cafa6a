using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.UI;

/// <summary>
/// Lays out every active root canvas and records its elements into a <see cref="UIDrawList"/> in the
/// order a player must see them. Images and texts, and particle systems and trails under a canvas, share
/// one order: an image or text sits at its canvas's render order (an overriding canvas's own order, else
/// its parent canvas's); a particle system or trail sits at the order of the nearest sorting group above
/// it, or at its own sorting order when there is none. Within one sorting group the renderers' own
/// orders decide, and equal places keep hierarchy order (depth first, root canvases in creation order).
/// That shared order is what lets an effect be given a place between two panels, or between two images
/// that each have a canvas of their own. Allocation-free once warm. Main thread only.
/// </summary>
public static class CanvasPass
{
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<Element> ByOrder = Compare;
    private const int StartCapacity = 256;
    private static Element[] _elements = new Element[StartCapacity];
    private static int _count;

    private enum ElementKind
    {
        Image,
        Text,
        Particles,
        Trail,
    }

    /// <summary>Collects and then records the frame's UI into <paramref name="into"/> (appending).</summary>
    public static void Build(UIDrawList into)
    {
        Collect();
        Record(into);
    }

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

    /// <summary>Records what <see cref="Collect"/> found into <paramref name="into"/> (appending), in drawing order.</summary>
    public static void Record(UIDrawList into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var span = _elements.AsSpan(0, _count);
        for (var i = 0; i < span.Length; i++)
        {
            // A visibility handler may have switched an element off since it was collected.
            if (span[i].component.isActiveAndEnabled)
            {
                Emit(into, span[i]);
            }
        }

        Release();
    }

    // Drops the references, so destroyed elements are not kept alive between frames.
    /// <summary>Elements the pass has room for before it grows; back at the start size after <see cref="Reset"/>.</summary>
    public static int capacity => _elements.Length;

    /// <summary>Drops what a busy scene made the pass grow to, so the next scene starts as the first one did.</summary>
    public static void Reset()
    {
        Release();
        if (_elements.Length != StartCapacity)
        {
            _elements = new Element[StartCapacity];
        }
    }

    private static void Release()
    {
        Array.Clear(_elements, 0, _count);
        _count = 0;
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

    private static void Emit(UIDrawList into, in Element e)
    {
        switch (e.kind)
        {
            case ElementKind.Image:
                EmitImage(into, (Image)e.component, e.rect);
                break;
            case ElementKind.Text:
                EmitText(into, (UIText)e.component, e.rect);
                break;
            case ElementKind.Particles:
                EmitParticles(into, (ParticleSystem)e.component, e.origin);
                break;
            default:
                EmitTrail(into, (TrailRenderer)e.component, e.origin);
                break;
        }
    }

    private static void EmitImage(UIDrawList into, Image image, Rect rect)
    {
        var sprite = image.sprite;
        into.Add(new UIDraw(UIDrawKind.Quad, image, rect, image.color)
        {
            texture = sprite?.texture,
            textureRect = sprite?.rect ?? default,
        });
    }

    private static void EmitText(UIDrawList into, UIText text, Rect rect)
    {
        if (!string.IsNullOrEmpty(text.text))
        {
            into.Add(new UIDraw(UIDrawKind.Text, text, rect, text.color) { text = text.text, fontSize = text.fontSize });
        }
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

    private static Rect ParticleRect(in Particle p, Float2 origin)
    {
        var h = p.size * 0.5f;
        return new Rect(origin.x + p.position.x - h, origin.y + p.position.y - h, p.size, p.size);
    }

    // Points are kept in world units; under a canvas they are drawn relative to where the node is laid out.
    private static Float2 TrailShift(TrailRenderer tr, Float2 origin)
    {
        var at = tr.transform.position;
        return origin - new Float2(at.X, at.Y);
    }

    private static void EmitParticles(UIDrawList into, ParticleSystem ps, Float2 origin)
    {
        var texture = ps.texture;
        var whole = texture is null ? default : new Rect(0, 0, texture.width, texture.height);
        foreach (ref readonly var p in ps.particles)
        {
            into.Add(new UIDraw(UIDrawKind.Quad, ps, ParticleRect(p, origin), p.color) { texture = texture, textureRect = whole });
        }
    }

    private static void EmitTrail(UIDrawList into, TrailRenderer tr, Float2 origin)
    {
        var shift = TrailShift(tr, origin);
        var n = tr.positionCount;
        for (var i = 1; i < n; i++)
        {
            var a = tr.GetPosition(i - 1) + shift;
            var b = tr.GetPosition(i) + shift;
            // The oldest point is the tail (end width and colour), the newest sits at the node.
            var t = (float)i / (n - 1);
            var width = tr.endWidth + (tr.startWidth - tr.endWidth) * t;
            var color = Lerp(tr.endColor, tr.startColor, t);
            var box = new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(a.x - b.x), MathF.Abs(a.y - b.y));
            into.Add(new UIDraw(UIDrawKind.Line, tr, box, color) { from = a, to = b, width = width });
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private readonly struct Element
    {
        public readonly ElementKind kind;
        public readonly SceneComponent component;
        public readonly int unit;
        public readonly int within;
        public readonly int hierarchy;
        public readonly Rect rect;
        public readonly Float2 origin;

        public Element(ElementKind kind, SceneComponent component, int unit, int within, int hierarchy, Rect rect, Float2 origin)
        {
            this.kind = kind;
            this.component = component;
            this.unit = unit;
            this.within = within;
            this.hierarchy = hierarchy;
            this.rect = rect;
            this.origin = origin;
        }
    }

    private static int Compare(Element a, Element b)
    {
        var c = a.unit.CompareTo(b.unit);
        if (c != 0)
        {
            return c;
        }

        c = a.within.CompareTo(b.within);
        return c != 0 ? c : a.hierarchy.CompareTo(b.hierarchy);
    }
}
