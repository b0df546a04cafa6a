using BattleCore.Demo.Battle;
using BattleCore.Engine.Content;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Services;
using GameComponents.Rendering;
using GameContent;

namespace BattleCore.Demo.Content;

/// <summary>
/// Content hot reload for a window run: at the start of a frame, every frame content built from a file
/// saved since (its asset, its sheet or its texture) is read again and put in place at its index, so the
/// sprites on screen keep their content and show its new frames. A file that cannot be read leaves the
/// content as it was, after the loader's one error line naming it. The two setting files are read when the
/// next battle starts. Main thread only; allocates nothing on frames with no saved file.
/// </summary>
internal sealed class ContentReloader : IDisposable
{
    private readonly ContentWatcher _watcher;
    private readonly List<string> _ready = new();
    private readonly List<string> _names = new();
    private BattleWorld? _battle;
    private EntityFilter? _animated;

    public ContentReloader(string contentRoot, TimeSpan? quiet = null) => _watcher = new ContentWatcher(contentRoot, quiet);

    /// <summary>A reloader over the root, or null after one warning line when the system will not watch it (out of watches).</summary>
    public static ContentReloader? TryStart(string contentRoot)
    {
        try
        {
            return new ContentReloader(contentRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Warning($"Content hot reload is off: the content root '{contentRoot}' cannot be watched ({e.Message}).");
            return null;
        }
    }

    /// <summary>Contents put in place so far.</summary>
    public int Reloaded { get; private set; }

    /// <summary>Reloads what was saved since the last call; returns the number of contents put in place.</summary>
    public int Apply(BattleWorld battle)
    {
        _ready.Clear();
        if (_watcher.TakeReady(_ready) == 0)
        {
            return 0;
        }

        var registry = FrameContentMgr.Instance;
        var loader = ResourceLoader.Current;
        _names.Clear();
        foreach (var path in _ready)
        {
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                loader.Forget(path);
            }

            if (path.StartsWith("Setting/", StringComparison.Ordinal))
            {
                Log.Info($"Content '{path}': saved; settings are read when the next battle starts (R).");
                continue;
            }

            Affected(registry, path);
        }

        var done = 0;
        foreach (var name in _names)
        {
            if (registry.Reload(name))
            {
                done++;
                registry.TryGetIndex(name, out var index);
                Follow(battle, index);
                Log.Info($"Content 'Frame/{name}.asset': reloaded.");
            }
        }

        Reloaded += done;
        return done;
    }

    public void Dispose() => _watcher.Dispose();

    // The names of the loaded contents built from the file, or the content the file itself is.
    private void Affected(FrameContentMgr registry, string path)
    {
        for (var i = 0; i < registry.ContentCount; i++)
        {
            var content = registry.GetFrameConent(i);
            if (content.name.Length > 0 && Contains(content.sources, path))
            {
                AddName(content.name);
            }
        }

        // A content that failed to load has no sources yet; its asset's name is enough.
        if (path.StartsWith("Frame/", StringComparison.Ordinal) && path.EndsWith(".asset", StringComparison.Ordinal))
        {
            var name = path["Frame/".Length..^".asset".Length];
            if (registry.TryGetIndex(name, out _))
            {
                AddName(name);
            }
        }
    }

    private void AddName(string name)
    {
        if (!_names.Contains(name))
        {
            _names.Add(name);
        }
    }

    private static bool Contains(IReadOnlyList<string> sources, string path)
    {
        for (var i = 0; i < sources.Count; i++)
        {
            if (string.Equals(sources[i], path, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    // Clips playing on screen take the new clip's length and duration, so a clip with more or fewer frames plays whole.
    private void Follow(BattleWorld battle, int index)
    {
        if (!ReferenceEquals(battle, _battle))
        {
            _battle = battle;
            _animated = battle.Entities.Filter().With<SpriteAnimationComponent>().With<SpriteIndexComponent>().Build();
        }

        var content = FrameContentMgr.Instance.GetFrameConent(index);
        var animations = battle.Entities.GetPool<SpriteAnimationComponent>();
        var indices = battle.Entities.GetPool<SpriteIndexComponent>();
        foreach (var e in _animated!)
        {
            ref var s = ref indices.Get(e);
            if (s.index != index || (uint)s.state >= (uint)content.clips.Length)
            {
                continue;
            }

            var clip = content.clips[s.state];
            ref var a = ref animations.Get(e);
            a.length = clip.sprites.Length;
            a.during = clip.during;
            a.deltaTime = Math.Min(a.deltaTime, clip.during);
            s.stateIndex = FrameContent.FrameIndex(a.deltaTime, a.during, a.length);
        }
    }
}
