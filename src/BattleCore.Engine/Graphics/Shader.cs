using System.Collections.Concurrent;

namespace BattleCore.Engine.Graphics;

/// <summary>Shader property names turned into process-wide integer ids.</summary>
public static class Shader
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _next;

    /// <summary>The same id for the same name during the process, different ids for different names.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, static n =>
        {
            var id = Interlocked.Increment(ref _next);
            Names[id] = n;
            return id;
        });
    }

    /// <summary>The name an id was made from, or null.</summary>
    public static string? NameOf(int id) => Names.TryGetValue(id, out var n) ? n : null;
}
