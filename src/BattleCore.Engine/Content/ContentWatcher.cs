using System.Diagnostics;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Content;

/// <summary>
/// Watches a content root for saved .asset, .json and .png files and hands each one over once it is
/// complete: no change event for <see cref="Quiet"/>, and the same size and write time on two looks that
/// far apart, so a file written in several pieces (or by an editor that writes, then renames) is read once,
/// whole; an event arriving late for a file already handed over, unchanged since, hands nothing over. Change events arrive on a pool thread; <see cref="TakeReady"/> runs on the main thread, and
/// allocates nothing while nothing changed.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private static readonly string[] Watched = [".asset", ".json", ".png"];

    // A file that does not reappear within this long after its event was removed, not rewritten.
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(5);

    private readonly FileSystemWatcher _watcher;
    private readonly string _root;
    private readonly object _gate = new();
    private readonly Dictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _done = new();

    // Size and write time of each file as last handed over: a late event for a save already taken is no save.
    private readonly Dictionary<string, (long Size, long Written)> _taken = new(StringComparer.Ordinal);
    private bool _overflowTold;

    /// <summary>Starts watching <paramref name="root"/> and every folder below it.</summary>
    public ContentWatcher(string root, TimeSpan? quiet = null)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        Quiet = quiet ?? TimeSpan.FromMilliseconds(200);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.Error += OnError;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>How long a file must stay unchanged before it is handed over.</summary>
    public TimeSpan Quiet { get; }

    /// <summary>Files waiting to be complete.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the content paths (relative to the root, with '/') of the files
    /// complete since the last call, in no set order, and returns how many.
    /// </summary>
    public int TakeReady(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                return 0;
            }

            var now = Stopwatch.GetTimestamp();
            var added = 0;
            _done.Clear();
            foreach (var (path, p) in _pending)
            {
                var info = new FileInfo(Path.Combine(_root, path));
                if (!info.Exists)
                {
                    if (Stopwatch.GetElapsedTime(p.Event, now) > GiveUp)
                    {
                        _done.Add(path);
                    }

                    continue;
                }

                var size = info.Length;
                var written = info.LastWriteTimeUtc.Ticks;
                if (size != p.Size || written != p.Written)
                {
                    // Still being written, or seen for the first time: look again after a quiet spell.
                    p.Size = size;
                    p.Written = written;
                    p.Seen = now;
                    continue;
                }

                if (Stopwatch.GetElapsedTime(p.Event, now) >= Quiet && Stopwatch.GetElapsedTime(p.Seen, now) >= Quiet)
                {
                    _done.Add(path);
                    if (_taken.TryGetValue(path, out var taken) && taken == (size, written))
                    {
                        continue;
                    }

                    _taken[path] = (size, written);
                    into.Add(path);
                    added++;
                }
            }

            foreach (var path in _done)
            {
                _pending.Remove(path);
            }

            return added;
        }
    }

    /// <summary>Stops watching the folder; changes after this are not reported.</summary>
    public void Dispose()
    {
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
    }

    private void OnChanged(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    private void OnError(object sender, ErrorEventArgs e)
    {
        if (!_overflowTold)
        {
            _overflowTold = true;
            try
            {
                Log.Warning($"Content watcher on '{_root}': {e.GetException().Message}; changes may have been missed, save the file again.");
            }
            catch (Exception)
            {
                // This runs on the watcher's own thread: a failing log sink must not end the process.
            }
        }
    }

    private void Note(string fullPath)
    {
        if (!fullPath.StartsWith(_root, StringComparison.Ordinal) || !IsWatched(fullPath))
        {
            return;
        }

        var path = fullPath[_root.Length..].Replace('\\', '/');
        lock (_gate)
        {
            if (!_pending.TryGetValue(path, out var p))
            {
                p = new Pending { Size = -1 };
                _pending.Add(path, p);
            }

            p.Event = Stopwatch.GetTimestamp();
        }
    }

    private static bool IsWatched(string path)
    {
        foreach (var extension in Watched)
        {
            if (path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private sealed class Pending
    {
        public long Event;
        public long Seen;
        public long Size;
        public long Written;
    }
}
