/*
 * Shows the elapsed seconds and the touch count as a single line of UI text. The constructor
 * builds a small tree of scene objects: a canvas root stretched over the screen, and a child
 * pinned to the top-left corner that holds the text. Show compares the new figures with the last
 * ones written and leaves the text alone when both match. Dispose destroys the root.
 */
using System.Globalization;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;

namespace MyGame;

/// <summary>A line of text at the top left of the screen, on a UI canvas. Its text is rewritten only when the figures change.</summary>
public sealed class ScoreLabel : IDisposable
{
    private readonly SceneObject _root;
    private readonly UIText _text;
    /// <summary>
    /// Starts at -1, which a real count or time does not reach, so the first Show writes the text
    /// even for 0 and 0.
    /// </summary>
    private int _touches = -1;
    private int _seconds = -1;

    public ScoreLabel()
    {
        _root = new SceneObject("Hud");
        _root.AddComponent<Canvas>();
        var rect = _root.AddComponent<RectTransform>();
        rect.anchorMin = default;
        rect.anchorMax = new Float2(1f, 1f);
        rect.sizeDelta = default;

        var line = new SceneObject("Label");
        line.SetParent(_root, worldPositionStays: false);
        var at = line.AddComponent<RectTransform>();
        at.anchorMin = new Float2(0f, 1f);
        at.anchorMax = new Float2(0f, 1f);
        at.pivot = new Float2(0f, 1f);
        at.sizeDelta = new Float2(600f, 32f);
        at.anchoredPosition = new Float2(16f, -12f);
        _text = line.AddComponent<UIText>();
        _text.fontSize = 24;
        _text.color = new Color(0.96f, 0.94f, 0.86f, 1f);
    }

    public string Text => _text.text;

    public void Show(int touches, double time)
    {
        // The cast drops the fraction, so times 3.0 to 3.99 all give 3 and the string is built
        // once for them.
        var seconds = (int)time;
        if (touches == _touches && seconds == _seconds)
        {
            return;
        }

        (_touches, _seconds) = (touches, seconds);
        _text.text = string.Create(CultureInfo.InvariantCulture, $"time {seconds} s   touched {touches}   WASD, arrows or stick to walk");
    }

    public void Dispose() => _root.Destroy();
}
