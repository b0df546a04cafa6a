using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using BattleCore.Tests.Fixtures;
using GameUI;

namespace BattleCore.Tests.UI;

public class UINotchAdapterTests : UIScene
{
    [Theory]
    [InlineData(100, 0, false, true, 100)]
    [InlineData(100, 0, true, true, 50)]
    [InlineData(0, 0, false, true, 0)]
    [InlineData(100, 0, false, false, 0)]
    // The amount is the whole height the safe area lacks, a bottom bar's share included.
    [InlineData(60, 40, false, true, 100)]
    public void TopEdge_MovesDownByTheInset_OnceBeforeTheFirstFrame(int topInset, int bottomInset, bool fill, bool asGame, float moved)
    {
        Screen.SetSize(1080, 2400);
        Screen.safeAreaInsets = new SafeAreaInsets(topInset, bottomInset, 0, 0);
        HostMode.RunningAsGame = asGame;
        var panel = Node("panel");
        var adapter = panel.AddComponent<UINotchAdapter>();
        // Content fills the fields and the rectangle in after the behaviour exists.
        adapter.IsFillLayout = fill;
        var rect = panel.AddComponent<RectTransform>();
        rect.anchorMin = new Float2(0, 0);
        rect.anchorMax = new Float2(1, 1);
        rect.offsetMin = new Float2(3, 4);
        rect.offsetMax = new Float2(-5, -6);

        Tick();
        // A later turn of the screen is not followed, nor is the amount applied twice.
        Screen.safeAreaInsets = new SafeAreaInsets(300, 0, 0, 0);
        Tick(2);

        Assert.Equal(new Float2(-5, -6 - moved), rect.offsetMax);
        Assert.Equal(new Float2(3, 4), rect.offsetMin);
    }

    [Fact]
    public void WithoutARectangle_ItWarnsAndMovesNothing()
    {
        var log = new BattleCore.Engine.Services.RecordingLogSink();
        BattleCore.Engine.Services.Log.Sink = log;
        try
        {
            Screen.safeAreaInsets = new SafeAreaInsets(100, 0, 0, 0);
            Node("bare").AddComponent<UINotchAdapter>();
            Tick();
            Assert.Contains(log.Lines, e => e.Message.Contains("'bare'"));
        }
        finally
        {
            BattleCore.Engine.Services.Log.Sink = null!;
        }
    }
}
