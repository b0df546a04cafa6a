/*
 * Checks how the pause and game-over panels are laid out and stacked: which panel is active, the
 * order of veil, board and sparks, and that each board lies centred inside the safe area. Each
 * test sets up the static Screen, builds GamePanels from the same insets, calls Show and then
 * ticks FrameLoop once before it looks objects up by name. Screen is shared between tests, so each
 * one resets it in a finally block.
 */
using BattleCore.Demo.Scenes;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;

namespace BattleCore.Demo.Tests;

public class GamePanelsTests
{
    /// <summary>
    /// Searches depth first, taking children in index order, and never matches the root itself. A
    /// missing name throws, so the test fails with both names in the message instead of a null
    /// reference later.
    /// </summary>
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

    /// <summary>
    /// Calls back into Find and turns its exception into null, so a branch without the name lets
    /// Find go on to the next sibling.
    /// </summary>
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

            // The safe area's top edge comes down by the top inset, its bottom edge up by the bottom one.
            var safe = Find(root, "SafeArea").GetComponent<RectTransform>()!;
            // The insets are given as top, bottom, left, right, so 80 at the top becomes -80 on
            // offsetMax and 40 at the bottom becomes +40 on offsetMin.
            Assert.Equal((40f, -80f), (safe.offsetMin.y, safe.offsetMax.y));
        }
        finally
        {
            Screen.Reset();
        }
    }

    [Theory]
    [InlineData(960, 540, 0, 0, 0, 0)]
    [InlineData(960, 540, 60, 40, 80, 50)]
    [InlineData(1280, 720, 0, 0, 300, 0)]
    [InlineData(1280, 720, 0, 0, 0, 300)]
    [InlineData(1280, 720, 200, 100, 0, 0)]
    public void EveryBoard_StaysInsideTheSafeArea_OnEveryEdge(int width, int height, int top, int bottom, int left, int right)
    {
        var insets = new SafeAreaInsets(top, bottom, left, right);
        Screen.SetSize(width, height);
        Screen.safeAreaInsets = insets;
        using var panels = new GamePanels(insets);
        try
        {
            // For 960 x 540 with insets 60, 40, 80 and 50, x runs from 80 to 910 and the area is
            // 440 high, so the board's centre is expected at x = 495.
            var safe = Screen.safeArea;
            // Both panels are shown through one GamePanels, so the second pass also covers the
            // switch from paused to over.
            foreach (var (paused, over, name) in new[] { (true, false, "PausePanel"), (false, true, "GameOverPanel") })
            {
                panels.Show(paused, over, score: 12, best: 30, wave: 2);
                FrameLoop.Tick(1f / 60f);
                var board = Find(SceneObject.Find(name)!, "Board").GetComponent<RectTransform>()!.GetScreenRect();

                Assert.True(board.x >= safe.x && board.y >= safe.y && board.x + board.width <= safe.x + safe.width && board.y + board.height <= safe.y + safe.height,
                    $"{name} board {board} leaves the safe area {safe}");

                // Centred in it, so the insets move it rather than clip it.
                Assert.Equal(safe.x + (safe.width / 2), board.x + (board.width / 2), 0.5f);
                Assert.Equal(safe.y + (safe.height / 2), board.y + (board.height / 2), 0.5f);
            }
        }
        finally
        {
            Screen.Reset();
        }
    }
}
