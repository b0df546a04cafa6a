using BattleCore.Demo.Settings;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using GameUI;

namespace BattleCore.Demo.Scenes;

/// <summary>
/// The settings panel of the pause menu: a board above the pause board with one line per row of
/// <see cref="SettingsMenu"/>, the chosen row lit. Its texts are rewritten only when the menu changes, so an
/// open panel costs nothing per frame. Main thread only.
/// </summary>
internal sealed class SettingsPanel : IDisposable
{
    public const int Order = GamePanels.PanelOrder + 50;

    // Rows fit a 960 x 540 window, the smallest size the panel offers.
    private const int RowHeight = 22;
    private const int FirstRow = 60;
    private const int Width = 680;

    // The pause and game-over boards' colours, so the settings read as part of the same menu.
    private static readonly Color Title = GamePanels.Title;
    private static readonly Color Ink = GamePanels.Ink;
    private static readonly Color Lit = new(1f, 0.78f, 0.3f, 0.28f);

    // Darker than the pause panel's veil, so the pause board under this one does not show through.
    private static readonly Color Veil = new(0f, 0f, 0f, 0.85f);

    private readonly SettingsMenu _menu;
    private readonly SceneObject _root;
    private readonly UIText[] _labels;
    private readonly UIText[] _values;
    private readonly RectTransform _highlight;
    private int _shownVersion = -1;

    public SettingsPanel(SettingsMenu menu)
    {
        _menu = menu ?? throw new ArgumentNullException(nameof(menu));
        var rows = menu.RowCount;
        _root = GamePanels.Panel("SettingsPanel", Width, FirstRow + rows * RowHeight + 40, out var board);
        _root.GetComponent<Canvas>()!.sortingOrder = Order;
        _root.GetComponent<UIEffectDepth>()!.order = Order;
        GamePanels.Label(board, "SETTINGS", 32, Title, 24, 16);
        _root.transform.GetChild(0).sceneObject.GetComponent<Image>()!.color = Veil;

        var lit = GamePanels.Child(board, "Highlight");
        _highlight = lit.AddComponent<RectTransform>();
        _highlight.anchorMin = new Float2(0f, 1f);
        _highlight.anchorMax = new Float2(0f, 1f);
        _highlight.pivot = new Float2(0f, 1f);
        _highlight.sizeDelta = new Float2(Width - 32, RowHeight);
        lit.AddComponent<Image>().color = Lit;

        _labels = new UIText[rows];
        _values = new UIText[rows];
        for (var i = 0; i < rows; i++)
        {
            var top = FirstRow + i * RowHeight + 3;
            _labels[i] = GamePanels.Label(board, menu.Label(i), 16, Ink, 28, top);
            _values[i] = GamePanels.Label(board, string.Empty, 16, Ink, 250, top);
        }

        GamePanels.Label(board, "Up/Down choose   Left/Right change   Enter pick   Backspace back", 16, Ink, 28, FirstRow + rows * RowHeight + 12);
    }

    /// <summary>Shows the panel while the menu is open, with its current values.</summary>
    public void Show()
    {
        GamePanels.Set(_root, _menu.IsOpen);
        if (!_menu.IsOpen || _menu.Version == _shownVersion)
        {
            return;
        }

        _shownVersion = _menu.Version;
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i].text = _menu.Value(i);
        }

        _highlight.anchoredPosition = new Float2(16f, -(FirstRow + _menu.Selected * RowHeight));
    }

    /// <summary>The text of row <paramref name="row"/> as shown: its label and its value.</summary>
    internal (string Label, string Value) Shown(int row) => (_labels[row].text, _values[row].text);

    public void Dispose() => _root.Destroy();
}
