using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// A trail behind a moving scene object: after each frame's updates it adds the node's world position
/// when the node has moved at least <see cref="minVertexDistance"/> since the last point, and drops points
/// older than <see cref="time"/> seconds of scaled time. Drawn as a strip from <see cref="startWidth"/> at
/// the node to <see cref="endWidth"/> at the tail. At most <see cref="maxPoints"/> points are kept, in a
/// fixed ring, so nothing is allocated once warm. Main thread only.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Float2[] _points = Array.Empty<Float2>();
    private double[] _stamps = Array.Empty<double>();
    private int _first;
    private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 5f;

    /// <summary>World units the node must move before the next point is added.</summary>
    public float minVertexDistance { get; set; } = 0.1f;

    /// <summary>Width at the node, in world units.</summary>
    public float startWidth { get; set; } = 0.1f;

    /// <summary>Width at the tail, in world units.</summary>
    public float endWidth { get; set; }

    /// <summary>Colour at the node.</summary>
    public Color startColor { get; set; } = Color.white;

    /// <summary>Colour at the tail.</summary>
    public Color endColor { get; set; } = Color.white;

    /// <summary>While false the trail adds no points; the existing ones still fade out.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>Size of the ring of points; when full, the oldest point gives way.</summary>
    public int maxPoints { get; set; } = 256;

    public int positionCount => _count;

    /// <summary>Point <paramref name="index"/> in world units, 0 the oldest.</summary>
    public Float2 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail holds {_count} points.");
        }

        return _points[(_first + index) % _points.Length];
    }

    /// <summary>Drops every point of the trail.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    /// <summary>Drops expired points and adds the node's position if it moved far enough; the frame loop calls it after the updates.</summary>
    public void Sample()
    {
        var now = FrameTime.time;
        while (_count > 0 && now - _stamps[_first] > time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }

        if (!emitting)
        {
            return;
        }

        EnsureStorage();
        if (_points.Length == 0)
        {
            return;
        }

        var p = transform.position;
        var here = new Float2(p.X, p.Y);
        if (_count > 0)
        {
            var d = here - GetPosition(_count - 1);
            if (d.x * d.x + d.y * d.y < minVertexDistance * minVertexDistance)
            {
                return;
            }
        }

        if (_count == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }

        var at = (_first + _count) % _points.Length;
        _points[at] = here;
        _stamps[at] = now;
        _count++;
    }

    /// <summary>The box of the points, widened by the widest end, in world units; while empty, an empty box at the node.</summary>
    public override bool TryGetBounds(out Rect bounds)
    {
        if (_count == 0)
        {
            var at = transform.position;
            bounds = new Rect(at.X, at.Y, 0, 0);
            return true;
        }

        var lo = new Float2(float.MaxValue, float.MaxValue);
        var hi = new Float2(float.MinValue, float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            var q = GetPosition(i);
            lo = new Float2(MathF.Min(lo.x, q.x), MathF.Min(lo.y, q.y));
            hi = new Float2(MathF.Max(hi.x, q.x), MathF.Max(hi.y, q.y));
        }

        var h = MathF.Max(startWidth, endWidth) * 0.5f;
        bounds = new Rect(lo.x - h, lo.y - h, hi.x - lo.x + 2f * h, hi.y - lo.y + 2f * h);
        return true;
    }

    /// <summary>Samples the node's position after the frame's updates.</summary>
    protected override void LateUpdate() => Sample();

    private void EnsureStorage()
    {
        var cap = Math.Max(0, maxPoints);
        if (_points.Length == cap)
        {
            return;
        }

        var points = new Float2[cap];
        var stamps = new double[cap];
        var keep = Math.Min(_count, cap);
        for (var i = 0; i < keep; i++)
        {
            var from = (_first + _count - keep + i) % _points.Length;
            points[i] = _points[from];
            stamps[i] = _stamps[from];
        }

        _points = points;
        _stamps = stamps;
        _first = 0;
        _count = keep;
    }
}
