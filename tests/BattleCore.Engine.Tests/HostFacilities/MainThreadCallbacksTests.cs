using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class MainThreadCallbacksTests : SceneTestBase
{
    [Fact]
    public void Posts_FromWorkers_RunOnTheMainThreadInTheNextFrame_InOrder()
    {
        MainThreadCallbacks.Clear();
        MainThreadCallbacks.EnsurePump();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                var value = i;
                MainThreadCallbacks.Post(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        Assert.True(worker.Join(Eventually.Patience));

        Assert.Empty(ran);
        FrameLoop.Tick(0.016f);
        Assert.Equal([(0, main), (1, main), (2, main)], ran);
        Assert.Equal(0, MainThreadCallbacks.pendingCount);
    }

    [Fact]
    public void Pump_IsOnePersistentObject_RemadeAfterTheSceneIsCleared()
    {
        MainThreadCallbacks.EnsurePump();
        MainThreadCallbacks.EnsurePump();
        var pump = SceneObject.Find(MainThreadCallbacks.PumpObjectName);
        Assert.NotNull(pump);
        Assert.True(pump!.persistent);

        Scene.Scene.Clear();
        MainThreadCallbacks.EnsurePump();
        var ran = false;
        MainThreadCallbacks.Post(() => ran = true);
        FrameLoop.Tick(0.016f);
        Assert.True(ran);
    }
}
