using BattleCore.Engine.Mathematics;
using BattleCore.Engine.UI;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// The frame's draw queue: draws, overlay lines and HUD texts recorded now and presented by the backend at
/// the end of the frame. Everything a call needs is copied when it is made. Main thread only.
/// </summary>
public static class Graphics
{
    /// <summary>The most instances one <see cref="DrawMeshInstanced(Mesh, int, Material, Float4x4[], int, MaterialPropertyBlock?, bool, bool, int, Camera?)"/> call takes.</summary>
    public const int MaxInstancesPerCall = DrawList.MaxInstances;

    /// <summary>The frame's mesh draws, presented and cleared at the end of the frame.</summary>
    public static DrawList drawList { get; } = new();

    /// <summary>The frame's overlay lines, drawn above the battle and cleared at the end of the frame.</summary>
    public static DebugLines debugLines { get; } = new();

    /// <summary>The frame's screen texts, drawn last and cleared at the end of the frame.</summary>
    public static HudText hudText { get; } = new();

    /// <summary>The frame's screen-space canvases, in drawing order; the backend draws them above the battle.</summary>
    public static UIDrawList uiDrawList { get; } = new();

    /// <summary>The unit quad scene sprite renderers are drawn with: the shared <see cref="Mesh.Quad"/>.</summary>
    public static Mesh spriteQuad => Mesh.Quad;

    /// <summary>Queues one draw of submesh <paramref name="submeshIndex"/>; a null camera means every camera.</summary>
    public static void DrawMesh(
        Mesh mesh, in Float4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true) =>
        drawList.AddMesh(mesh, matrix, material, layer, camera, submeshIndex, properties, castShadows, receiveShadows);

    /// <summary>
    /// Queues one instanced draw of the first <paramref name="count"/> matrices (at most 1023). Vector arrays of
    /// <paramref name="properties"/> are per instance and must hold at least <paramref name="count"/> entries.
    /// Instances are sprites: a window draws each through its matrix's 2 x 2 part, translation and depth, flat.
    /// </summary>
    public static void DrawMeshInstanced(
        Mesh mesh, int submeshIndex, Material material, Float4x4[] matrices, int count,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true,
        int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0 || count > MaxInstancesPerCall || count > matrices.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"An instanced draw takes 0..{MaxInstancesPerCall} instances, within the {matrices.Length} matrices given.");
        }

        drawList.AddMeshInstanced(mesh, submeshIndex, material, new ReadOnlySpan<Float4x4>(matrices, 0, count),
            properties, castShadows, receiveShadows, layer, camera);
    }

    /// <summary>Queues one instanced draw of every matrix of <paramref name="matrices"/> (at most 1023).</summary>
    public static void DrawMeshInstanced(
        Mesh mesh, int submeshIndex, Material material, ReadOnlySpan<Float4x4> matrices,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true,
        int layer = 0, Camera? camera = null) =>
        drawList.AddMeshInstanced(mesh, submeshIndex, material, matrices, properties, castShadows, receiveShadows, layer, camera);

    /// <summary>
    /// Queues the scene's sprite renderers, presents the queued frame on <paramref name="backend"/>, then
    /// empties the queue for the next frame.
    /// </summary>
    public static void PresentFrame(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        try
        {
            QueueSceneRenderers();
            backend.BeginFrame();
            backend.Present(drawList, debugLines, hudText);
            backend.EndFrame();
        }
        finally
        {
            ClearFrame();
        }
    }

    /// <summary>
    /// Tells renderers that entered or left the main camera's view (or, under a canvas, the screen), then
    /// queues a single draw for every active <see cref="SpriteRenderer"/> with a sprite and records the
    /// canvases into <see cref="uiDrawList"/>. Visibility comes first, so that what a handler changes (an
    /// effect emptied as it comes into view) is what this frame shows.
    /// </summary>
    public static void QueueSceneRenderers()
    {
        CanvasPass.Collect();
        Renderer.UpdateVisibility(Camera.main, Screen.width, Screen.height);
        SpriteRenderer.QueueAll(drawList, spriteQuad);
        CanvasPass.Record(uiDrawList);
    }

    /// <summary>Drops every queued draw, line and text.</summary>
    public static void ClearFrame()
    {
        drawList.Clear();
        debugLines.Clear();
        hudText.Clear();
        uiDrawList.Clear();
    }
}
