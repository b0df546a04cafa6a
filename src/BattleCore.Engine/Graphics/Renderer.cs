using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// Something a scene object shows: a sprite, particles or a trail. Renderers with a higher
/// <see cref="sortingOrder"/> draw later; under a <see cref="SortingGroup"/> the group's order places them
/// as one unit. Once per presented frame each renderer's visibility to the main camera is brought up to
/// date, and the components of its object that implement <see cref="IBecameVisibleHandler"/> hear each
/// change. Every renderer that lives through a visibility pass is updated once in it, whatever the handlers
/// add or destroy. Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    // The one list of live renderers, in creation order. A destroyed one leaves an empty slot, dropped only
    // between visibility passes, so a handler that destroys a renderer never shifts the walk past the next.
    private static readonly List<Renderer?> Live = new(64);
    private static int _emptySlots;
    private static bool _inVisibilityPass;
    private static readonly Camera DefaultCamera = new("Default");
    private static long _visibilityPass;

    private int _liveSlot = -1;

    // Set by the canvas pass for renderers it drew this frame: those are seen on the screen, not through the camera.
    private long _screenPass = -1;
    private bool _onScreen;

    /// <summary>Drawing order among renderers: lower first; depth still decides what covers what.</summary>
    public int sortingOrder { get; set; }

    /// <summary>True while the renderer's bounds are in the main camera's view (for UI renderers: on the screen).</summary>
    public bool isVisible { get; private set; }

    /// <summary>Renderers attached and not destroyed, active or not.</summary>
    public static int liveCount => Live.Count - _emptySlots;

    /// <summary>Slots of the live list, some of them empty (null); for walks that must not allocate.</summary>
    internal static int liveSlotCount => Live.Count;

    internal static Renderer? GetLiveSlot(int slot) => Live[slot];

    /// <summary>The world-space box of what the renderer shows now; false when it shows nothing.</summary>
    public abstract bool TryGetBounds(out Rect bounds);

    /// <summary>
    /// Brings every renderer's <see cref="isVisible"/> up to date for <paramref name="camera"/> (the backends'
    /// default view when null) on a screen of the given size, and raises the changes. Allocation-free.
    /// </summary>
    public static void UpdateVisibility(Camera? camera, int screenWidth, int screenHeight)
    {
        var pass = _visibilityPass;
        camera ??= DefaultCamera;
        var aspect = screenHeight > 0 ? (float)screenWidth / screenHeight * camera.viewport.width / MathF.Max(camera.viewport.height, 1e-6f) : 1f;
        var halfH = camera.orthographicSize;
        var halfW = halfH * aspect;
        var p = camera.position;
        var view = new Rect(p.x - halfW, p.y - halfH, 2f * halfW, 2f * halfH);

        CompactLive();
        _inVisibilityPass = true;
        try
        {
            // Index loop over a list that only grows during the pass: renderers added by a handler are updated
            // in it too, destroyed ones leave their slot empty.
            for (var i = 0; i < Live.Count; i++)
            {
                var r = Live[i];
                if (r is null)
                {
                    continue;
                }

                bool now;
                if (!r.isActiveAndEnabled)
                {
                    now = false;
                }
                else if (r._screenPass == pass)
                {
                    now = r._onScreen;
                }
                else
                {
                    now = r.TryGetBounds(out var b) && Overlaps(b, view);
                }

                r.SetVisible(now);
            }
        }
        finally
        {
            _inVisibilityPass = false;
        }

        _visibilityPass++;
    }

    /// <summary>Records that the canvas pass drew this renderer on the screen this frame.</summary>
    internal void MarkOnScreen(bool onScreen)
    {
        _screenPass = _visibilityPass;
        _onScreen = onScreen;
    }

    internal static bool Overlaps(in Rect a, in Rect b) =>
        a.x <= b.xMax && b.x <= a.xMax && a.y <= b.yMax && b.y <= a.yMax;

    protected override void Awake()
    {
        // Many destroyed between passes (a scene clear) are dropped here, so the list stays near its live size.
        if (_emptySlots > 64 && _emptySlots > Live.Count / 2)
        {
            CompactLive();
        }

        _liveSlot = Live.Count;
        Live.Add(this);
    }

    // A destroyed renderer is simply gone: its object is being torn down, so nobody is told.
    protected override void OnDestroy()
    {
        if (_liveSlot >= 0)
        {
            Live[_liveSlot] = null;
            _liveSlot = -1;
            _emptySlots++;
        }

        isVisible = false;
    }

    private static void CompactLive()
    {
        if (_emptySlots == 0 || _inVisibilityPass)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < Live.Count; i++)
        {
            var r = Live[i];
            if (r is not null)
            {
                r._liveSlot = kept;
                Live[kept++] = r;
            }
        }

        Live.RemoveRange(kept, Live.Count - kept);
        _emptySlots = 0;
    }

    private void SetVisible(bool now)
    {
        if (now == isVisible)
        {
            return;
        }

        isVisible = now;
        var o = sceneObject;
        for (var i = 0; i < o.componentCount; i++)
        {
            if (o.GetComponentAt(i) is not IBecameVisibleHandler handler)
            {
                continue;
            }

            // As with the frame loop's hooks, one failing handler is logged and the others still hear.
            try
            {
                if (now)
                {
                    handler.OnBecameVisible();
                }
                else
                {
                    handler.OnBecameInvisible();
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{handler.GetType().Name} on '{o.name}' failed in {(now ? "OnBecameVisible" : "OnBecameInvisible")}: {ex}");
            }
        }
    }
}
