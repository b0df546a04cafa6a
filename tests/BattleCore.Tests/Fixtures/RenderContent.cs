/*
 * Writes a temporary content folder for render tests and starts and stops the two registries that
 * work on it. The constructor puts the layer and frame settings, a small texture and the "Default"
 * content on disk. Content adds further frame contents and returns the same object, so calls chain
 * into Activate. Files written before Activate are in place when the registries start, and Dispose
 * releases the registries before it deletes what they were given.
 */
using BattleCore.Engine.Tests.Fixtures;
using GameContent;

namespace BattleCore.Tests.Fixtures;

/// <summary>
/// A content folder with layer settings "BackGroud", "Item", "Character", "Effect", a frame setting and a
/// one-sprite "Default" content; <see cref="Activate"/> brings both registries up, disposing releases them.
/// </summary>
public sealed class RenderContent : IDisposable
{
    /// <summary>
    /// Turns true after both Active calls have returned; Dispose leaves the registries alone
    /// without it, so a test may use just the files.
    /// </summary>
    private bool _active;

    public RenderContent()
    {
        Folder.Json("Setting/LayerSetting.asset", """
            { 'type': 'LayerSetting', 'layers': [ { 'layerName': 'BackGroud' }, { 'layerName': 'Item' }, { 'layerName': 'Character' }, { 'layerName': 'Effect' } ] }
            """)
            .Json("Setting/FrameSetting.asset", """
            { 'type': 'FrameSetting', 'quadMesh': 'Quad', 'unitMateral': { 'shader': 'Sprite/Unit' },
              'instanceMateral': { 'name': 'Inst', 'shader': 'Sprite/Instanced', 'properties': { '_Cutoff': 0.5 } } }
            """)
            .Png("Textures/Default.png", 8, 8)
            .Json("Frame/Default.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'BackGroud',
              'clips': [ { 'name': 'idle', 'during': 1, 'sprites': [ { 'texture': 'Textures/Default.png', 'rect': [0, 0, 8, 8] } ] } ] }
            """);
    }

    public ContentFolder Folder { get; } = new();

    public static FrameContentMgr Registry => FrameContentMgr.Instance;

    /// <summary>Writes a content of one clip whose sprites are given as "texture:x,y,w,h" (textures written as 256 x 256 PNGs).</summary>
    public RenderContent Content(string name, string layer, params string[] sprites)
    {
        var list = new List<string>();
        foreach (var s in sprites)
        {
            // For "Textures/a.png:0,0,64,32" the first part is the texture path and the second,
            // "0,0,64,32", is pasted unchanged into the JSON rect.
            var parts = s.Split(':');
            // An existing texture is kept, so several sprites can share one sheet.
            if (!File.Exists(Path.Combine(Folder.Root, parts[0])))
            {
                Folder.Png(parts[0], 256, 256);
            }

            list.Add($"{{ 'texture': '{parts[0]}', 'rect': [{parts[1]}] }}");
        }

        Folder.Json($"Frame/{name}.asset", $$"""
            { 'type': 'FrameContent', 'rendererLayer': '{{layer}}',
              'clips': [ { 'name': 'idle', 'during': 1, 'sprites': [ {{string.Join(", ", list)}} ] } ] }
            """);
        return this;
    }

    public RenderContent Activate()
    {
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        _active = true;
        return this;
    }

    public void Dispose()
    {
        if (_active)
        {
            // Released in the reverse order of Activate: contents first, then the layers.
            FrameContentMgr.Instance.Release();
            RenderLayerMgr.Instance.Release();
        }

        Folder.Dispose();
    }
}
