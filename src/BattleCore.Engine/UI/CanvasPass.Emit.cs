/*
 * Turns the elements that Collect left in the shared _elements buffer into draw records, so
 * Collect has to run first. Record walks the first _count entries in their sorted order, Emit
 * picks the emitter by element kind, and that emitter appends its draws to the list. Images and
 * texts are placed by their laid-out rect, particles and trails by their origin alone.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.UI;

// Emit: each gathered element turned into the draws the window presents.
public static partial class CanvasPass
{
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
            // Trail is the one kind left of those Collect adds; a new kind without its own case
            // would land here and fail the cast.
            default:
                EmitTrail(into, (TrailRenderer)e.component, e.origin);
                break;
        }
    }

    private static void EmitImage(UIDrawList into, Image image, Rect rect)
    {
        // An image without a sprite still draws: a quad in the image's colour with a null texture
        // and an empty texture rect.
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
        // The same shift as in TrailOnScreen, so the trail is drawn where its visibility was
        // tested.
        var shift = TrailShift(tr, origin);
        var n = tr.positionCount;
        // Joins neighbouring points, so n points give n - 1 lines; with fewer than two the loop is
        // skipped and n - 1 never divides as zero.
        for (var i = 1; i < n; i++)
        {
            var a = tr.GetPosition(i - 1) + shift;
            var b = tr.GetPosition(i) + shift;
            // The oldest point is the tail (end width and colour), the newest sits at the node.
            var t = (float)i / (n - 1);
            // Each line has one width and colour, taken at its newer end. With 5 points, end width
            // 2 and start width 10, t runs 0.25 to 1 and the widths are 4, 6, 8, 10.
            var width = tr.endWidth + (tr.startWidth - tr.endWidth) * t;
            var color = Lerp(tr.endColor, tr.startColor, t);
            // Bounds of the two end points only, without the line's width; a level line gives zero
            // height.
            var box = new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(a.x - b.x), MathF.Abs(a.y - b.y));
            into.Add(new UIDraw(UIDrawKind.Line, tr, box, color) { from = a, to = b, width = width });
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
