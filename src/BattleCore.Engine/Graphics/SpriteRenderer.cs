using BattleCore.Engine.Framework;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// Shows a sprite at its scene object's placement: the sprite's rectangle in world units
/// (pixels / pixelsPerUnit) with its pivot at the object's origin, tinted by <see cref="color"/>.
/// Active renderers are queued as single draws when the frame is presented, lower
/// <c>sortingOrder</c> first; depth (the object's z) still decides what covers what. Main thread only.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<SpriteRenderer> ByOrder = CompareOrder;
    private static readonly int UvId = Shader.PropertyToID("_MainTex_UV");
    private static readonly int MainColorId = Shader.PropertyToID("_MainColor");
    private static readonly Material DefaultMaterial = new("Sprite", "Default sprite");
    private static GrowableBuffer<SpriteRenderer> _sorted = new(64);
    private static long _nextSequence;

    private readonly MaterialPropertyBlock _block = new();
    private long _sequence;

    /// <summary>The picture shown; null (or a destroyed sprite) draws nothing.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>The material drawn with; its texture is replaced by the sprite's. Null draws with a plain sprite material.</summary>
    public Material? material { get; set; }

    /// <summary>The point the sprite's distance to the camera is measured from when sorting; default its centre.</summary>
    public SpriteSortPoint sortPoint { get; set; } = SpriteSortPoint.Center;

    /// <summary>Multiplies the sprite's colours; sent as "_MainColor".</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>The matrix of the sprite's quad: the object's world matrix times the sprite's size and pivot offset.</summary>
    public Float4x4 GetDrawMatrix()
    {
        var s = sprite ?? throw new InvalidOperationException($"SpriteRenderer on '{sceneObject.name}' has no sprite.");
        var ppu = s.pixelsPerUnit;
        var r = s.rect;
        var local = Float4x4.TRS(
            new Float3((r.width * 0.5f - s.pivot.x) / ppu, (r.height * 0.5f - s.pivot.y) / ppu, 0),
            default,
            new Float3(r.width / ppu, r.height / ppu, 1));
        return Float4x4.FromNumerics(transform.localToWorldMatrix) * local;
    }

    /// <summary>Queues every active renderer with a sprite into <paramref name="draws"/>, by sorting order then age.</summary>
    public static void QueueAll(DrawList draws, Mesh quad)
    {
        _sorted.Clear();
        for (var i = 0; i < liveSlotCount; i++)
        {
            if (GetLiveSlot(i) is SpriteRenderer { sprite.IsDestroyed: false, isActiveAndEnabled: true } r)
            {
                _sorted.Add(r);
            }
        }

        var sorted = _sorted.AsSpan();
        sorted.Sort(ByOrder);
        foreach (var r in sorted)
        {
            r.Queue(draws, quad);
        }

        // Nothing destroyed is held on to until the next frame.
        _sorted.Clear();
    }

    /// <summary>The sprite's quad in world units; false without a sprite.</summary>
    public override bool TryGetBounds(out Rect bounds)
    {
        if (sprite is null)
        {
            bounds = default;
            return false;
        }

        var m = GetDrawMatrix();
        var a = m.MultiplyPoint(new Float3(-0.5f, -0.5f, 0));
        var b = m.MultiplyPoint(new Float3(0.5f, -0.5f, 0));
        var c = m.MultiplyPoint(new Float3(-0.5f, 0.5f, 0));
        var d = m.MultiplyPoint(new Float3(0.5f, 0.5f, 0));
        var minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        var minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        var maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        var maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        bounds = new Rect(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        _sequence = _nextSequence++;
    }

    private void Queue(DrawList draws, Mesh quad)
    {
        var s = sprite!;
        var t = s.texture;
        var r = s.rect;
        _block.SetTexture(Material.MainTexId, t);
        _block.SetVector(UvId, new Float4(r.width / t.width, r.height / t.height, r.x / t.width, r.y / t.height));
        _block.SetColor(MainColorId, color);
        draws.AddMesh(quad, GetDrawMatrix(), material ?? DefaultMaterial, 0, null, 0, _block, false, false);
    }

    private static int CompareOrder(SpriteRenderer a, SpriteRenderer b)
    {
        var c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a._sequence.CompareTo(b._sequence);
    }
}
