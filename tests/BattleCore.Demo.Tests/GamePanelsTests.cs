using BattleCore.Demo.Scenes;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;

namespace BattleCore.Demo.Tests;

public class GamePanelsTests
{
    private static SceneObject Find(SceneObject root, string name)
    {
        for (var i = 0; i < root.transform.childCount; i++)
        {
            var o = root.transform.GetChild(i).sceneObject;
            if (o.name == name)
            {
                return o;
            }

            var below = FindOrNull(o, name);
            if (below is not null)
            {
                return below;
            }
        }

        throw new InvalidOperationException($"no '{name}' below '{root.name}'");
    }

    private static SceneObject? FindOrNull(SceneObject root, string name)
    {
        try
        {
            return Find(root, name);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    [Fact]
    public void TheGameOverPanel_OrdersItsEffectAboveItsBoard_AndKeepsUnderTheSafeArea()
    {
        var insets = new SafeAreaInsets(80, 40, 0, 0);
        Screen.safeAreaInsets = insets;
        using var panels = new GamePanels(insets);
        try
        {
            panels.Show(paused: false, over: true, score: 120, best: 300, wave: 4);
            FrameLoop.Tick(1f / 60f);

            var root = SceneObject.Find("GameOverPanel")!;
            Assert.True(root.activeSelf);
            Assert.False(SceneObject.Find("PausePanel")!.activeSelf);

            // Veil, then board, then the sparks on the board: each above the one before.
            var veil = Find(root, "Veil").GetComponent<Canvas>()!.sortingOrder;
            var board = Find(root, "Board").GetComponent<Canvas>()!.sortingOrder;
            var sparks = Find(root, "Sparks").GetComponent<ParticleSystem>()!.sortingOrder;
            Assert.True(veil > GamePanels.PanelOrder && board > veil && sparks > board, $"veil {veil}, board {board}, sparks {sparks}");

            // The safe area's top edge comes down by what the insets take off the screen's height.
            Assert.Equal(-120f, Find(root, "SafeArea").GetComponent<RectTransform>()!.offsetMax.y);
        }
        finally
        {
            Screen.Reset();
        }
    }
}
