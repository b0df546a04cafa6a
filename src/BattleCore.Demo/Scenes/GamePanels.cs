using System.Globalization;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using GameUI;

namespace BattleCore.Demo.Scenes;

/// <summary>
/// The pause and game-over panels: UI canvases above the battle, each a veil over the screen and a board in
/// the middle (the game-over board with an effect of sparks). <see cref="UIEffectDepth"/> on each panel hands
/// its parts their sorting orders from the panel's base order, so the effect draws above its board, and
/// the board stays inside the screen's safe area on every edge (<see cref="UINotchAdapter"/> for the top).
/// Main thread only.
/// </summary>
internal sealed class GamePanels : IDisposable
{
    /// <summary>Seconds between the hero's fall and the game-over panel, so the fall is seen.</summary>
    public const float GameOverDelay = 1.2f;

    /// <summary>Base sorting order of the panels: above anything the battle puts on a canvas.</summary>
    public const int PanelOrder = 100;

    private static readonly Color Veil = new(0f, 0f, 0f, 0.45f);
    private static readonly Color BoardColor = new(0.1f, 0.07f, 0.16f, 0.94f);
    internal static readonly Color Title = new(1f, 0.82f, 0.35f, 1f);
    internal static readonly Color Ink = new(0.96f, 0.94f, 0.86f, 1f);

    private readonly SceneObject _pause;
    private readonly SceneObject _over;
    private readonly UIText _overScore;
    private int _shownScore = -1;

    public GamePanels(SafeAreaInsets insets)
    {
        Insets = insets;
        _pause = Panel("PausePanel", insets, 520, 200, out var pauseBoard);
        Label(pauseBoard, "PAUSED", 44, Title, 180, 30);
        Label(pauseBoard, "P resume   R restart   Esc quit", 22, Ink, 88, 110);
        Label(pauseBoard, "Enter settings", 22, Ink, 180, 150);
        _over = Panel("GameOverPanel", insets, 560, 240, out var overBoard);
        Label(overBoard, "GAME OVER", 44, Title, 150, 28);
        _overScore = Label(overBoard, string.Empty, 24, Ink, 120, 110);
        Label(overBoard, "R play again   Esc quit", 22, Ink, 150, 170);
        Sparks(overBoard);
    }

    public SafeAreaInsets Insets { get; }

    /// <summary>Pixels from the top of the screen where the HUD may start.</summary>
    public int Top => Insets.top;

    public int Bottom => Insets.bottom;

    /// <summary>Shows one panel or none; the game-over board's line is rewritten only when its figures change.</summary>
    public void Show(bool paused, bool over, int score, int best, int wave)
    {
        Set(_pause, paused);
        Set(_over, over && !paused);
        if (over && score != _shownScore)
        {
            _shownScore = score;
            _overScore.text = string.Create(CultureInfo.InvariantCulture, $"score {score}   best {best}   wave {wave}");
        }
    }

    public void Dispose()
    {
        _pause.Destroy();
        _over.Destroy();
    }

    internal static void Set(SceneObject panel, bool active)
    {
        if (panel.activeSelf != active)
        {
            panel.SetActive(active);
            if (active)
            {
                panel.GetComponent<UIEffectDepth>()!.SetDepth();
            }
        }
    }

    /// <summary>A centred panel on a full-screen canvas, clear of no insets (the settings board sits over the pause board).</summary>
    internal static SceneObject Panel(string name, int width, int height, out SceneObject board) => Panel(name, default, width, height, out board);

    internal static SceneObject Panel(string name, SafeAreaInsets insets, int width, int height, out SceneObject board)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>().sortingOrder = PanelOrder;
        Fill(root.AddComponent<RectTransform>());
        var depth = root.AddComponent<UIEffectDepth>();
        depth.order = PanelOrder;
        depth.mode = UIEffectDepth.Mode.Image;

        var veil = Child(root, "Veil");
        Fill(veil.AddComponent<RectTransform>());
        veil.AddComponent<Image>().color = Veil;

        // The safe area: the screen less every inset. The notch adapter takes the height the insets take off
        // (top and bottom) from the top edge when the panel starts, so the top edge starts that much higher
        // and ends the top inset down; the other edges are set here.
        var safe = Child(root, "SafeArea");
        var safeRect = safe.AddComponent<RectTransform>();
        Fill(safeRect);
        safeRect.offsetMin = new Float2(Math.Max(0, insets.left), Math.Max(0, insets.bottom));
        safeRect.offsetMax = new Float2(-Math.Max(0, insets.right), Math.Max(0, insets.bottom));
        safe.AddComponent<UINotchAdapter>();

        board = Child(safe, "Board");
        var rect = board.AddComponent<RectTransform>();
        rect.sizeDelta = new Float2(width, height);
        board.AddComponent<Image>().color = BoardColor;
        root.SetActive(false);
        return root;
    }

    // A line whose top left sits this many pixels in from the board's top left (text draws from there).
    internal static UIText Label(SceneObject board, string text, int size, Color color, int fromLeft, int fromTop)
    {
        var o = Child(board, "Label");
        var rect = o.AddComponent<RectTransform>();
        rect.anchorMin = new Float2(0f, 1f);
        rect.anchorMax = new Float2(0f, 1f);
        rect.pivot = new Float2(0f, 1f);
        rect.sizeDelta = new Float2(400f, size + 8);
        rect.anchoredPosition = new Float2(fromLeft, -fromTop);
        var label = o.AddComponent<UIText>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    // Gold sparks rising off the title: an effect inside the panel, which the panel's depth puts above the board.
    private static void Sparks(SceneObject board)
    {
        var o = Child(board, "Sparks");
        var rect = o.AddComponent<RectTransform>();
        rect.anchorMin = new Float2(0.5f, 1f);
        rect.anchorMax = new Float2(0.5f, 1f);
        rect.sizeDelta = default;
        rect.anchoredPosition = new Float2(0f, -60f);
        var sparks = o.AddComponent<ParticleSystem>();
        sparks.startColor = Title;
        sparks.startSize = 5f;
        sparks.startSpeed = 70f;
        sparks.startLifetime = 1.4f;
        sparks.rateOverTime = 45f;
        sparks.spreadAngle = 140f;
        sparks.maxParticles = 128;
    }

    internal static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    private static void Fill(RectTransform rect)
    {
        rect.anchorMin = default;
        rect.anchorMax = new Float2(1f, 1f);
        rect.sizeDelta = default;
        rect.anchoredPosition = default;
    }
}
