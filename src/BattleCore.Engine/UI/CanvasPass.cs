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
public static partial class CanvasPass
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

    // Drops the references, so destroyed elements are not kept alive between frames.
    private static void Release()
    {
        Array.Clear(_elements, 0, _count);
        _count = 0;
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
