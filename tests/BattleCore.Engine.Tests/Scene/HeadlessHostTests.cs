/*
 * Runs the frame loop through HeadlessHost, with a HeadlessBackend that counts presented frames
 * and draw calls. Run takes a number of frames and a game step, which it calls once per frame
 * before LateUpdate. The tests check this order, early closing, and that a warm host allocates
 * nothing.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.Scenes;

public class HeadlessHostTests : SceneTestBase
{
    private sealed class LateRecorder : Behaviour
    {
        protected override void LateUpdate() => Hooks.Add("late " + FrameTime.frameCount);
    }

    [Fact]
    public void Run_CallsTheGameStepBeforeLateUpdate_AndPresentsEveryFrame()
    {
        new SceneObject("late").AddComponent<LateRecorder>();
        using var backend = new HeadlessBackend();
        var host = new HeadlessHost(backend, 0.25f);
        // Set to false so that the last assertion shows that Run switches it on.
        HostMode.RunningAsGame = false;
        var material = new Material("test");

        host.Run(3, () =>
        {
            Hooks.Add("game " + FrameTime.frameCount);
            G.DrawMesh(G.spriteQuad, Mathematics.Float4x4.identity, material, 0);
        });

        Assert.Equal(new[] { "game 1", "late 1", "game 2", "late 2", "game 3", "late 3" }, Hooks);
        // Three frames of 0.25 seconds give 0.75 on the clock.
        Assert.Equal((3L, 3L, 0.75), (host.FrameCount, backend.framesPresented, FrameTime.time));
        Assert.Equal(3, backend.totalStats.drawCalls);
        // The draw list must be empty after the run, or draws would pile up from frame to frame.
        Assert.Equal(0, G.drawList.Count);
        Assert.True(HostMode.RunningAsGame);
    }

    [Fact]
    public void RequestClose_EndsAfterTheCurrentFrame_AndTheHandlersAreDropped()
    {
        using var backend = new HeadlessBackend();
        var host = new HeadlessHost(backend);
        var calls = 0;

        host.Run(10, () =>
        {
            if (++calls == 2)
            {
                host.RequestClose();
            }
        });
        // Ticks once more without the host: calls stays at 2 only if Run has unsubscribed its game
        // step.
        FrameLoop.Tick(0.1f);

        Assert.Equal((2, 2L), (calls, host.FrameCount));
    }

    [Fact]
    public void ARunOfAWarmHost_FramesAndHandlersIncluded_AllocatesNothing()
    {
        using var backend = new HeadlessBackend();
        var host = new HeadlessHost(backend);
        var frames = 0;
        // Created once and outside the measurement, because a lambda written in the measured call
        // could allocate its own delegate.
        Action onFrame = () => frames++;
        // Takes the one-time costs of the first run; its 3 frames are part of the expected 6.
        host.Run(3, onFrame);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(3, onFrame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 6), (allocated, frames));
    }
}
