/*
 * Checks the figures HeadlessBackend reports for a presented frame. One test queues instanced,
 * plain, off-camera and dead-material draws and a debug line through the static Graphics queue,
 * presents them, then compares the last-frame figures with the running totals. Camera.main and the
 * draw list are static state shared with other tests, so the finally block restores the camera and
 * empties the list.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.Graphics;

public class HeadlessBackendTests
{
    [Fact]
    public void Present_CountsCallsInstancesAndVertices_AndSkipsOtherCameras()
    {
        var quad = Mesh.CreateQuad();
        var material = new Material("Sprite");
        var gone = new Material("Sprite");
        gone.Destroy();
        var main = new Camera();
        var other = new Camera("Other");
        var saved = Camera.main;
        Camera.main = main;
        try
        {
            var backend = new HeadlessBackend();
            G.ClearFrame();
            G.DrawMeshInstanced(quad, 0, material, new Float4x4[1023], 1023);
            G.DrawMeshInstanced(quad, 0, material, new Float4x4[1], 1, camera: main);
            G.DrawMesh(quad, Float4x4.identity, material, 0);
            G.DrawMesh(quad, Float4x4.identity, material, 0, other);
            G.DrawMesh(quad, Float4x4.identity, gone, 0);
            Debug.DrawLine(default, new Float3(1, 0, 0));
            G.PresentFrame(backend);

            var s = backend.lastFrameStats;
            // Two of the five queued draws are skipped: one names another camera, the other has a
            // destroyed material. The rest hold 1023 + 1 instances and one plain quad, so 1025
            // quads of 4 vertices.
            Assert.Equal(3, s.drawCalls);
            Assert.Equal(2, s.instancedCalls);
            Assert.Equal(1024, s.instances);
            Assert.Equal(4 * 1025, s.vertices);
            Assert.Equal(2, s.skippedDraws);
            Assert.Equal(1, s.debugLines);
            Assert.Equal(0, G.drawList.Count);

            // An empty frame replaces the last frame's figures.
            G.PresentFrame(backend);
            Assert.Equal(0, backend.lastFrameStats.drawCalls);
            Assert.Equal(2, backend.framesPresented);
            Assert.Equal(3, backend.totalStats.drawCalls);
        }
        finally
        {
            Camera.main = saved;
            G.ClearFrame();
        }
    }
}
