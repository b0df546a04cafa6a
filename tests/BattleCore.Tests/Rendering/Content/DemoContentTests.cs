/*
 * Loads the real content folder of the repository through the static resource loader and frame
 * content registry, with a recording sink in place of the log. The constructor installs loader and
 * sink before any manager is activated, and Dispose releases the registry and clears both, since
 * they are shared by the whole process.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using GameContent;

namespace BattleCore.Tests.Rendering.Content;

/// <summary>The content shipped in the repository's content folder loads without a single error.</summary>
public sealed class DemoContentTests : IDisposable
{
    private readonly RecordingLogSink _log = new();
    private readonly string _root = FindContentRoot();

    public DemoContentTests()
    {
        ResourceLoader.Current = new ResourceLoader(new ContentSettings { Root = _root });
        Log.Sink = _log;
    }

    public void Dispose()
    {
        FrameContentMgr.Instance.Release();
        ResourceLoader.Current = null;
        Log.Sink = null!;
    }

    [Fact]
    public void EveryFrameContent_LoadsCleanly_WithDefaultFirst()
    {
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        // The default content is left out because activation already loads it, which is why the
        // count below is one more than the names.
        var names = Directory.GetFiles(Path.Combine(_root, "Frame"), "*.asset")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != FrameContentMgr.DefaultContentName)
            .Order(StringComparer.Ordinal)
            .ToArray();
        FrameContentMgr.Instance.LoadSpriteContent(names!);

        // Any logged line fails the test, whatever its level.
        Assert.Empty(_log.Lines);
        Assert.Equal(1 + names.Length, FrameContentMgr.Instance.ContentCount);
        Assert.Equal(12, RenderLayerMgr.Instance.GetIndex("Text"));
        Assert.Equal(FrameSetting.InstanceShader, FrameContentMgr.Instance.Setting.instanceMateral.shaderName);
    }

    private static string FindContentRoot()
    {
        // Climbs from the test binaries' folder until it finds the solution file, so the build
        // output depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BattleCore.sln")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No BattleCore.sln above " + AppContext.BaseDirectory);
    }
}
