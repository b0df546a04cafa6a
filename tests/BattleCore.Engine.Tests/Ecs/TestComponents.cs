using BattleCore.Engine.Ecs;

namespace BattleCore.Engine.Tests.Ecs;

internal struct Plain
{
    public int value;
    public float other;
}

internal struct Tag
{
}

/// <summary>Counts how often its hook ran, and sets a marker the hook owns.</summary>
internal struct Hooked : IResetHook<Hooked>
{
    public static int HookRuns;

    public int marker;
    public int untouched;

    public void Reset(ref Hooked c)
    {
        HookRuns++;
        c.marker = 7;
    }
}

internal struct Callback : IResetHook<Callback>
{
    public Action? onRemove;

    public void Reset(ref Callback c)
    {
        var a = c.onRemove;
        c.onRemove = null;
        a?.Invoke();
    }
}
