namespace BattleCore.Engine.Framework;

/// <summary>Event names turned into integer ids: the same id for the same text during the process.</summary>
public static class EventIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The id of <paramref name="name"/> (compared ordinally), numbered from 1 in order of first request. Any thread.</summary>
    public static int GetId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Ids.Count + 1;
                Ids.Add(name, id);
            }

            return id;
        }
    }
}
