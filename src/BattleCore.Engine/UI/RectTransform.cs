using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.UI;

/// <summary>
/// The layout rectangle of a UI node, in screen pixels with y up, relative to its parent's rectangle (the
/// nearest ancestor with one; the screen when there is none, and always for a root canvas). The anchors are
/// fractions of the parent's rectangle; the offsets move this rectangle's corners from the anchored corners.
/// <see cref="anchoredPosition"/> and <see cref="sizeDelta"/> are stored; the offsets are derived from them.
/// </summary>
public sealed class RectTransform : SceneComponent
{
    /// <summary>Lower-left anchor as fractions of the parent's rectangle; default its centre.</summary>
    public Float2 anchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as fractions of the parent's rectangle; default its centre.</summary>
    public Float2 anchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the rectangle is placed by, as fractions of its own size from its lower left.</summary>
    public Float2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's distance from the anchors' reference point (the anchors weighted by the pivot).</summary>
    public Float2 anchoredPosition { get; set; }

    /// <summary>The size less the anchors' span.</summary>
    public Float2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Float2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Float2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (new Float2(1f, 1f) - pivot);
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The rectangle in screen pixels (y from the bottom), resolved through the parent chain.</summary>
    public Rect GetScreenRect()
    {
        if (sceneObject.GetComponent<Canvas>() is { IsAlive: true } canvas && canvas.isRootCanvas)
        {
            return Screen.rect;
        }

        var parent = FindParent(transform.parent);
        return Resolve(parent is null ? Screen.rect : parent.GetScreenRect());
    }

    /// <summary>This rectangle placed in <paramref name="parentRect"/>.</summary>
    public Rect Resolve(Rect parentRect)
    {
        var minX = parentRect.x + parentRect.width * anchorMin.x;
        var minY = parentRect.y + parentRect.height * anchorMin.y;
        var maxX = parentRect.x + parentRect.width * anchorMax.x;
        var maxY = parentRect.y + parentRect.height * anchorMax.y;
        var lo = offsetMin;
        var hi = offsetMax;
        return new Rect(minX + lo.x, minY + lo.y, maxX + hi.x - minX - lo.x, maxY + hi.y - minY - lo.y);
    }

    /// <summary>The pivot's position in a resolved rectangle.</summary>
    public Float2 PivotIn(Rect resolved) => new(resolved.x + resolved.width * pivot.x, resolved.y + resolved.height * pivot.y);

    private void SetOffsets(Float2 min, Float2 max)
    {
        var size = max - min;
        sizeDelta = size;
        anchoredPosition = min + size * pivot;
    }

    private static RectTransform? FindParent(Transform? node)
    {
        for (var t = node; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<RectTransform>() is { IsAlive: true } r)
            {
                return r;
            }
        }

        return null;
    }
}
